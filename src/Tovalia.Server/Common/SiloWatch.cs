using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans.Runtime;

namespace Tovalia.Server.Common;

/// <summary>
/// The silos membership has declared dead, as this silo sees them. Regions poll <see cref="Version"/> in their tick;
/// the gateway hears <see cref="SiloDied"/>. Silos that were already dead when this one joined are known but never
/// announced: their players were cleaned up by the silos that saw them go.
/// </summary>
public sealed class SiloWatch(IClusterMembershipService membership, ILogger<SiloWatch> logger) : BackgroundService
{
    private readonly object lock_ = new();
    private HashSet<SiloAddress> dead_ = new();
    private readonly HashSet<SiloAddress> leaving_ = new();
    /// <summary>Silos of the last snapshot that are neither dead nor on their way out.</summary>
    private HashSet<SiloAddress> staying_ = new();
    private int version_;

    /// <summary>Grows by one with every silo declared dead.</summary>
    public int Version => Volatile.Read(ref version_);

    public event Action<SiloAddress>? SiloDied;

    public bool IsDead(SiloAddress? silo)
    {
        if (silo is null) return false;
        lock (lock_) return dead_.Contains(silo);
    }

    /// <summary>
    /// True when no silo but <paramref name="self"/> stays in the cluster as this silo last saw it: every other one
    /// is stopping or dead. A silo that has not yet heard of itself counts as staying.
    /// </summary>
    public bool NoneStaysBesides(SiloAddress self)
    {
        lock (lock_) return staying_.All(s => s.Equals(self));
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        bool first = true;
        try
        {
            await foreach (var snapshot in membership.MembershipUpdates.WithCancellation(stoppingToken))
            {
                var died = new List<(SiloAddress Silo, bool Stopped)>();
                lock (lock_)
                {
                    var next = new HashSet<SiloAddress>(dead_);
                    var staying = new HashSet<SiloAddress>();
                    foreach (var (silo, member) in snapshot.Members)
                    {
                        if (member.Status is SiloStatus.ShuttingDown or SiloStatus.Stopping) leaving_.Add(silo);
                        else if (member.Status != SiloStatus.Dead) staying.Add(silo);
                        if (member.Status == SiloStatus.Dead && next.Add(silo) && !first)
                            died.Add((silo, leaving_.Remove(silo)));
                    }
                    dead_ = next;
                    staying_ = staying;
                }
                first = false;
                foreach (var (silo, stopped) in died)
                {
                    Interlocked.Increment(ref version_);
                    // A stop is routine; a death without one is what an operator wants to see.
                    if (stopped) logger.LogInformation("Silo {Silo} stopped: dropping the players it served", silo);
                    else logger.LogWarning("Silo {Silo} is dead: dropping the players it served", silo);
                    SiloDied?.Invoke(silo);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
