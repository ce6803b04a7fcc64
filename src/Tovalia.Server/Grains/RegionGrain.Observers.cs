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

    /// <summary>
    /// Every observer is called and its answer awaited (within the call's response timeout) without holding up the
    /// tick; one that fails or times out is dropped at once. Its session subscribes again when it is still there.
    /// </summary>
    private void Deliver(RegionBatch batch)
    {
        foreach (var o in observers_)
            _ = DeliverOne(o, batch);
    }

    private async Task DeliverOne(IRegionObserver observer, RegionBatch batch)
    {
        try
        {
            await observer.OnBatch(batch);
        }
        catch (Exception ex)
        {
            // Continues on this activation, so the set is never touched from two threads.
            if (observers_.Remove(observer))
                logger.LogDebug(ex, "Region {Region}: dropped an observer that did not answer", key_);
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
