/*
 * Passes a kick reason to the current session; answers false when none is held.
 */
namespace Tovalia.Server.Grains;

public sealed partial class PlayerGrain
{
    public Task<bool> Kick(string reason)
    {
        if (session_ is null) return Task.FromResult(false);
        _ = session_.OnKicked(reason);
        return Task.FromResult(true);
    }
}
