using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans.Runtime;
using Tovalia.Server.Model;

namespace Tovalia.Server.Grains;

// Who hears the region, and who stands in it on whose gateway.
public sealed partial class RegionGrain
{
    private readonly HashSet<IRegionObserver> observers_ = new();
    /// <summary>The silo of each present player's session: its death logs the player out here.</summary>
    private readonly Dictionary<int, SiloAddress> gateways_ = new();
    private int deadSeen_;

    private bool SiloStopping => ServiceProvider.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping.IsCancellationRequested;

    /// <summary>
    /// A one-way report from a session logging out during a stop can activate a region while the silo goes down; its
    /// calls to other grains would then fail and log errors on an orderly stop. Such an activation stays empty: it
    /// serves nobody and ends with the silo, and the region's stored state is untouched.
    /// </summary>
    public override async Task OnActivateAsync(CancellationToken cancellationToken)
    {
        if (SiloStopping) return;
        try
        {
            await ActivateCoreAsync(cancellationToken);
        }
        catch (Exception) when (SiloStopping)
        {
            logger.LogDebug("Region {Region}: activation cut short by the stop", key_);
        }
    }

    /// <summary>How long an observer may go on timing out, with no answer in between, before it is dropped.</summary>
    public static readonly TimeSpan TimeoutGrace = TimeSpan.FromSeconds(10);
    /// <summary>Observers whose last answer timed out, with when the first of that run did.</summary>
    private readonly Dictionary<IRegionObserver, TimeSpan> timingOut_ = new();

    /// <summary>
    /// Every observer (one a gateway silo, not one a player) is called at once and the answers awaited together,
    /// within the call's response timeout, without holding up the tick: the activation resumes once for the batch,
    /// not once an observer. One whose call failed is dropped at once; one that only times out (its silo may be
    /// stalled, not gone: a gone one is declared dead within seconds and its calls then fail) once it has for
    /// <see cref="TimeoutGrace"/>, since dropping it deafens a whole gateway until its next subscription refresh.
    /// </summary>
    private void Deliver(RegionBatch batch)
    {
        if (observers_.Count == 0) return;
        var targets = new IRegionObserver[observers_.Count];
        observers_.CopyTo(targets);
        var calls = new Task[targets.Length];
        for (int i = 0; i < targets.Length; i++)
        {
            try
            {
                calls[i] = targets[i].OnBatch(batch);
            }
            catch (Exception ex)
            {
                calls[i] = Task.FromException(ex);
            }
        }
        _ = AwaitDelivery(targets, calls);
    }

    private async Task AwaitDelivery(IRegionObserver[] targets, Task[] calls)
    {
        try
        {
            await Task.WhenAll(calls);
            if (timingOut_.Count > 0)
                foreach (var t in targets) timingOut_.Remove(t);
            return;
        }
        catch (Exception)
        {
            // Each outcome is read from its own task below.
        }
        // Continues on this activation, so the sets have one writer.
        var now = clock_.Elapsed;
        for (int i = 0; i < calls.Length; i++)
        {
            var call = calls[i];
            var observer = targets[i];
            if (call.IsCompletedSuccessfully)
            {
                timingOut_.Remove(observer);
                continue;
            }
            if (call.Exception?.InnerException is TimeoutException)
            {
                if (!timingOut_.TryGetValue(observer, out var since)) timingOut_[observer] = since = now;
                if (now - since < TimeoutGrace) continue;
            }
            timingOut_.Remove(observer);
            if (observers_.Remove(observer))
                logger.LogInformation("Region {Region}: dropped an observer that did not answer ({Reason})", key_,
                    call.Exception?.InnerException?.GetType().Name ?? "cancelled");
        }
    }

    /// <summary>Players whose gateway's silo was declared dead leave as if they had logged out.</summary>
    private void DropPlayersOfDeadGateways()
    {
        int version = silos.Version;
        if (version == deadSeen_) return;
        deadSeen_ = version;
        var gone = gateways_.Where(g => silos.IsDead(g.Value)).Select(g => g.Key).ToList();
        foreach (var uuid in gone)
        {
            PlayerLeft(uuid, logout: true);
        }
        if (gone.Count > 0)
            logger.LogInformation("Region {Region}: {Count} players left with their gateway's silo", key_, gone.Count);
    }
}
