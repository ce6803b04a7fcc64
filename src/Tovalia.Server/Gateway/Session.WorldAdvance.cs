using Microsoft.Extensions.Logging;
using Network;
using Tovalia.Server.Grains;

namespace Tovalia.Server.Gateway;

public sealed partial class Session
{
    /// <summary>
    /// Moves the world a day forward if the world's and this player's intervals allow it. The session's own short
    /// cooldown answers a repeating client without a grain call.
    /// </summary>
    private async Task<WorldAdvanceRes> WorldAdvanceAsync()
    {
        var now = Clock.Elapsed;
        if (lastWorldAdvance_ != TimeSpan.MinValue && now - lastWorldAdvance_ < WorldAdvanceCooldown)
            return new WorldAdvanceRes { result = ResultCode.GameError };
        lastWorldAdvance_ = now;
        var verdict = await grains_.GetGrain<IWorldAdvanceGrain>(0).TryAdvance(playerUuid_);
        if (verdict == WorldAdvanceVerdict.Allowed) logger_.LogInformation("Player {Player} advanced the world by a day", playerUuid_);
        return new WorldAdvanceRes { result = verdict == WorldAdvanceVerdict.Allowed ? ResultCode.Success : ResultCode.GameError };
    }
}
