using Orleans;
using Orleans.Concurrency;
using Orleans.Placement;

namespace Tovalia.Server.Operator;

[GenerateSerializer, Immutable]
public sealed record OnlinePlayer(
    [property: Id(0)] string Name,
    [property: Id(1)] int Uuid,
    [property: Id(2)] int X,
    [property: Id(3)] int Y,
    [property: Id(4)] string Remote);

[GenerateSerializer, Immutable]
public sealed record SiloPresence(
    [property: Id(0)] string Silo,
    [property: Id(1)] int Sessions,
    [property: Id(2)] List<OnlinePlayer> Players,
    [property: Id(3)] DateTime ReportedUtc);

/// <summary>Who is online on which silo, as each gateway last reported it; for the console, so nothing is stored.</summary>
public interface IPresenceGrain : IGrainWithIntegerKey
{
    [OneWay] Task Report(SiloPresence presence);
    [ReadOnly] Task<List<SiloPresence>> GetAll();
}

[Immovable]
public sealed class PresenceGrain : Grain, IPresenceGrain
{
    /// <summary>A silo that has not reported for this long is taken as gone.</summary>
    public static readonly TimeSpan Stale = TimeSpan.FromSeconds(15);
    private readonly Dictionary<string, SiloPresence> silos_ = new();

    public Task Report(SiloPresence presence)
    {
        silos_[presence.Silo] = presence;
        return Task.CompletedTask;
    }

    public Task<List<SiloPresence>> GetAll()
    {
        var now = DateTime.UtcNow;
        foreach (var gone in silos_.Where(s => now - s.Value.ReportedUtc > Stale).Select(s => s.Key).ToList()) silos_.Remove(gone);
        return Task.FromResult(silos_.Values.OrderBy(s => s.Silo, StringComparer.Ordinal).ToList());
    }
}
