using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Orleans;
using Orleans.Runtime;
using Tovalia.Server.Common;

namespace Tovalia.Server.Grains;

// Where the player's session lives, and the write-behind of its position.
public sealed partial class PlayerGrain
{
    private SiloAddress? gateway_;
    private IGrainTimer? positionFlush_;

    /// <summary>The session's silo was declared dead: nobody hears this player any more.</summary>
    private bool GatewayDead => ServiceProvider.GetRequiredService<SiloWatch>().IsDead(gateway_);

    /// <summary>
    /// This silo stops and every other one is stopping too: nobody stays to hear that a player left, and a one-way
    /// message to a region on a stopping silo could only be lost, which the runtime logs as an error.
    /// </summary>
    private bool ClusterStopping =>
        ServiceProvider.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping.IsCancellationRequested
        && ServiceProvider.GetRequiredService<SiloWatch>().NoneStaysBesides(ServiceProvider.GetRequiredService<ILocalSiloDetails>().SiloAddress);

    public Task<bool> Rejoin(IPlayerObserver session, SiloAddress? gateway)
    {
        if (!state.State.Created) return Task.FromResult(false);
        if (session_ is not null && !Equals(session_, session)) return Task.FromResult(false);
        if (session_ is null)
        {
            // A new activation: the walk allowance starts now, as at a login.
            session_ = session;
            lastReport_ = clock_.Elapsed;
            StartPositionFlush();
        }
        gateway_ = gateway;
        EnterRegion(state.State.X, state.State.Y);
        return Task.FromResult(true);
    }

    /// <summary>
    /// A move is stored with its answer when the last store is <see cref="PositionSaveInterval"/> old (a client
    /// reports every 2 s while walking, so nearly always); this timer stores one that came sooner, so a kill loses at
    /// most that interval of acknowledged walking.
    /// </summary>
    private void StartPositionFlush()
    {
        positionFlush_ ??= this.RegisterGrainTimer(async () =>
        {
            if (positionDirty_) await SavePosition();
            if (session_ is not null && GatewayDead)
            {
                // Its region logs it out on its own; here the calls to a session that is gone stop.
                session_ = null;
                StopPositionFlush();
            }
        }, new GrainTimerCreationOptions(PositionSaveInterval, PositionSaveInterval) { Interleave = false });
    }

    private void StopPositionFlush()
    {
        positionFlush_?.Dispose();
        positionFlush_ = null;
    }
}
