using Microsoft.Extensions.Logging;

namespace Tovalia.Server.Gateway;

public sealed partial class Session
{
    /// <summary>
    /// Whether this session's player may learn another's name and looks: itself, or a player standing (so logged in)
    /// in a region of its view, the same regions whose moves it is sent.
    /// </summary>
    private async Task<bool> CanSeeAsync(int uuid)
    {
        if (uuid == playerUuid_) return true;
        List<long> view;
        lock (lock_) view = viewRegions_.ToList();
        foreach (var key in view)
            if (await grains_.GetGrain<Grains.IRegionGrain>(key).HasPlayer(uuid)) return true;
        if (MayLog()) logger_.LogInformation("Session {Remote}: looks of player {Player} refused, not in view", Remote, uuid);
        return false;
    }
}
