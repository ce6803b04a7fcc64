using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Runtime;
using Orleans.Placement;

namespace Tovalia.Server.Grains;

/// <summary>
/// How often the shared world may be moved a day forward. Any client can ask (the server cannot tell whether a video
/// was watched), so one player must not be able to race the world's calendar: a world-wide interval keeps the clock
/// recognisable for everyone, a longer per-player one stops one account from taking every slot.
/// </summary>
public sealed record WorldAdvanceSettings(TimeSpan WorldInterval, TimeSpan PlayerInterval)
{
    public static readonly WorldAdvanceSettings Default = new(TimeSpan.FromMinutes(10), TimeSpan.FromMinutes(30));
}

public enum WorldAdvanceVerdict
{
    Allowed,
    WorldTooSoon,
    PlayerTooSoon,
}

public static class WorldAdvanceLimits
{
    /// <summary>
    /// Whether an advance asked at <paramref name="nowMs"/> may run, given the world's last advance and this player's
    /// (Unix milliseconds, 0 = never). A last time in the future (the host's clock was set back) counts as just now,
    /// so winding the clock back never opens a window early.
    /// </summary>
    public static WorldAdvanceVerdict Check(WorldAdvanceSettings settings, long nowMs, long lastWorldMs, long lastPlayerMs)
    {
        if (lastPlayerMs != 0 && nowMs - lastPlayerMs < (long)settings.PlayerInterval.TotalMilliseconds) return WorldAdvanceVerdict.PlayerTooSoon;
        if (lastWorldMs != 0 && nowMs - lastWorldMs < (long)settings.WorldInterval.TotalMilliseconds) return WorldAdvanceVerdict.WorldTooSoon;
        return WorldAdvanceVerdict.Allowed;
    }
}

[GenerateSerializer]
public sealed class WorldAdvanceState
{
    [Id(0)] public long LastWorldUnixMs { get; set; }
    /// <summary>Player UUID → Unix milliseconds of that player's last advance; entries past the interval are dropped.</summary>
    [Id(1)] public Dictionary<int, long> LastByPlayer { get; set; } = new();
}

/// <summary>The gate in front of <see cref="IWorldGrain.AdvanceDay"/> (key 0). One activation decides, so two silos never both let an advance through.</summary>
public interface IWorldAdvanceGrain : IGrainWithIntegerKey
{
    Task<WorldAdvanceVerdict> TryAdvance(int playerUuid);
}

[Immovable]
public sealed class WorldAdvanceGrain(
    [PersistentState("worldadvance", StorageNames.Main)] IPersistentState<WorldAdvanceState> state,
    IServiceProvider services,
    ILogger<WorldAdvanceGrain> logger) : Grain, IWorldAdvanceGrain
{
    // Optional so the host needs no registration; a host that wants other intervals registers its own.
    private readonly WorldAdvanceSettings settings_ = services.GetService<WorldAdvanceSettings>() ?? WorldAdvanceSettings.Default;

    public async Task<WorldAdvanceVerdict> TryAdvance(int playerUuid)
    {
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var s = state.State;
        var verdict = WorldAdvanceLimits.Check(settings_, now, s.LastWorldUnixMs, s.LastByPlayer.GetValueOrDefault(playerUuid));
        if (verdict != WorldAdvanceVerdict.Allowed)
        {
            logger.LogInformation("World advance by player {Player} refused: {Verdict}", playerUuid, verdict);
            return verdict;
        }
        await GrainFactory.GetGrain<IWorldGrain>(0).AdvanceDay();
        s.LastWorldUnixMs = now;
        s.LastByPlayer[playerUuid] = now;
        var keep = (long)settings_.PlayerInterval.TotalMilliseconds;
        foreach (var (uuid, at) in s.LastByPlayer.ToList())
            if (now - at >= keep) s.LastByPlayer.Remove(uuid);
        await state.WriteStateAsync();
        return verdict;
    }
}
