/*
 * Keeps the shared world's seed, clock and weather, and pushes news to subscribed gateways. World
 * time is not ticked but computed from a stored base plus the real time since, so it also runs on
 * while the grain is inactive. AdvanceDay, Say and the weather timer send through Broadcast, which
 * starts one SendOne per observer. The observer list lives only in memory, and a gateway must
 * subscribe again within three minutes to stay on it.
 */
using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Runtime;
using Tovalia.Server.Model;
using Tovalia.Shared;
using Orleans.Placement;

namespace Tovalia.Server.Grains;

[GenerateSerializer]
public sealed class WorldState
{
    [Id(0)] public bool Initialised { get; set; }
    /// <summary>
    /// Copied from the settings on the first activation only; a later change of the setting leaves
    /// a stored world as it is.
    /// </summary>
    [Id(1)] public uint Seed { get; set; }
    /// <summary>World time at <see cref="BaseUnixMs"/>; the clock runs with real time from there.</summary>
    [Id(2)] public long BaseWorldTime { get; set; }
    [Id(3)] public long BaseUnixMs { get; set; }
    [Id(4)] public int Exp { get; set; }
    [Id(5)] public byte Weather { get; set; }
}

/// <summary>Seed the world grain starts from when it has none stored; a setting of the host.</summary>
public sealed record WorldSettings(uint Seed);

[Immovable]
public sealed class WorldGrain(
    [PersistentState("world", StorageNames.Main)] IPersistentState<WorldState> state,
    WorldSettings settings,
    ILogger<WorldGrain> logger) : Grain, IWorldGrain
{
    private static readonly TimeSpan ObserverLifetime = TimeSpan.FromMinutes(3);
    private static readonly TimeSpan WeatherPeriod = TimeSpan.FromMinutes(1);
    private readonly Dictionary<IBroadcastObserver, DateTime> observers_ = new();
    private readonly Random random_ = new();

    public override async Task OnActivateAsync(CancellationToken cancellationToken)
    {
        if (!state.State.Initialised)
        {
            state.State.Initialised = true;
            state.State.Seed = settings.Seed;
            state.State.BaseUnixMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            // The first world opens in the morning.
            state.State.BaseWorldTime = 8L * GameDefine.HOUR_MAX;
            await state.WriteStateAsync(cancellationToken);
        }
        // KeepAlive makes the ticks count as activity. Without it an idle grain could be
        // collected, losing its observers and stopping the weather.
        this.RegisterGrainTimer(WeatherTick, new GrainTimerCreationOptions(WeatherPeriod, WeatherPeriod) { KeepAlive = true });
    }

    public Task<uint> GetSeed() => Task.FromResult(state.State.Seed);

    /// <summary>
    /// Both terms are in milliseconds: 90 seconds after the base was set, this is BaseWorldTime +
    /// 90,000.
    /// </summary>
    private long Now => state.State.BaseWorldTime + (DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - state.State.BaseUnixMs);

    private WorldInfoState Info => new(Now, state.State.Exp, state.State.Weather);

    public Task<WorldInfoState> GetInfo() => Task.FromResult(Info);

    public async Task<WorldInfoState> AdvanceDay()
    {
        state.State.BaseWorldTime += GameDefine.DAY_MAX;
        await state.WriteStateAsync();
        // Taken once, because Info reads the clock at each use; observers and caller thus get the
        // same time.
        var info = Info;
        logger.LogInformation("World advanced one day to {Time}", info.WorldTime);
        Broadcast(o => o.OnWorldInfo(info));
        return info;
    }

    public Task Subscribe(IBroadcastObserver observer)
    {
        // Subscribing again only renews the time that Broadcast checks.
        observers_[observer] = DateTime.UtcNow;
        return Task.CompletedTask;
    }

    public Task Unsubscribe(IBroadcastObserver observer)
    {
        observers_.Remove(observer);
        return Task.CompletedTask;
    }

    public Task Say(string playerName, string message)
    {
        Broadcast(o => o.OnChat(playerName, message));
        return Task.CompletedTask;
    }

    private async Task WeatherTick()
    {
        // Chance per one-minute tick: rain lasts about 3 minutes on average, other weather about
        // 12. A draw of 0.2 ends rain but does not start it.
        double change = state.State.Weather == (byte)GameDefine.eWeather.Rain ? 0.3 : 0.08;
        if (random_.NextDouble() >= change) return;
        state.State.Weather = state.State.Weather == (byte)GameDefine.eWeather.Rain
            ? (byte)GameDefine.eWeather.Normal : (byte)GameDefine.eWeather.Rain;
        await state.WriteStateAsync();
        var info = Info;
        Broadcast(o => o.OnWorldInfo(info));
    }

    private void Broadcast(Func<IBroadcastObserver, Task> send)
    {
        var now = DateTime.UtcNow;
        foreach (var (o, seen) in observers_.ToList())
        {
            if (now - seen > ObserverLifetime)
            {
                observers_.Remove(o);
                continue;
            }
            // Not awaited, so a slow gateway does not hold up the others; SendOne catches its own
            // failures.
            _ = SendOne(o, send);
        }
    }

    /// <summary>Awaited (within the call's response timeout) so a gateway that is gone is dropped at once.</summary>
    private async Task SendOne(IBroadcastObserver observer, Func<IBroadcastObserver, Task> send)
    {
        try
        {
            await send(observer);
        }
        catch (Exception ex)
        {
            // Several sends to one gateway may fail together; only the first finds it still
            // listed, so one line is logged.
            if (observers_.Remove(observer)) logger.LogDebug(ex, "World: dropped a gateway that did not answer");
        }
    }
}
