using Microsoft.Extensions.Logging;
using Tovalia.Server.World;

namespace Tovalia.Server.Grains;

public sealed partial class PlayerGrain
{
    private bool lookAlikeClaimed_;

    /// <summary>
    /// Names made before look-alikes were indexed hold only their exact key; the first login of each activation
    /// claims the look-alike key as well, so new look-alikes of an old name are refused from then on.
    /// </summary>
    private void ClaimLookAlikeKey()
    {
        if (lookAlikeClaimed_ || state.State.Name.Length == 0) return;
        lookAlikeClaimed_ = true;
        var key = NameRules.SkeletonKey(state.State.Name);
        var claim = GrainFactory.GetGrain<INameGrain>(key).Claim(Uuid);
        _ = claim.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully && !t.Result)
                logger.LogInformation("Player {Player}: an older name looks like another player's; both keep their names", Uuid);
        }, TaskScheduler.Default);
    }
}
