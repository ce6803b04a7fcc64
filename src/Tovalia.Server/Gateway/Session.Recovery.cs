using Network;
using Orleans.Runtime;
using Tovalia.Server.Common;
using Tovalia.Server.Grains;
using Tovalia.Server.Model;
using Tovalia.Server.World;

namespace Tovalia.Server.Gateway;

// After another silo died. The player grain may have lived there and come back as a new activation that knows no
// session, and so may the regions this session hears: they start without observers and without the players who
// stood in them, so nobody would ever tell the client that the dead silo's players are gone.
public sealed partial class Session
{
    /// <summary>Other players the client has been told of (a move) and not yet told are gone.</summary>
    private readonly HashSet<int> shown_ = new();

    /// <summary>The silo this session's gateway runs in.</summary>
    public SiloAddress? Gateway { get; init; }

    /// <summary>Where requests that failed for a lost silo are summed up (shared by the gateway's sessions).</summary>
    public ClusterFailures? RequestFailures { get; init; }

    /// <summary>Takes the player back and stands it in its region again; closes the session when another one owns the player.</summary>
    public async Task RejoinAsync()
    {
        if (player_ is not { } player || playerRef_ is null) return;
        if (await player.Rejoin(playerRef_, Gateway)) return;
        player_ = null;
        Close("logged in from another connection");
    }

    /// <summary>
    /// Once every gateway has rejoined its players: subscribes to every held region again and tells the client that
    /// the players it shows and no region holds any more have left.
    /// </summary>
    public async Task ReconcileAsync()
    {
        if (regionRef_ is not { } observer || player_ is null) return;
        List<long> keys;
        lock (lock_) keys = regions_.Keys.ToList();
        var present = new List<MoveEntry>();
        foreach (var k in keys)
            present.AddRange(await observer.SubscribeAsync(k, this));
        var gone = new List<int>();
        lock (lock_)
        {
            var here = present.Select(m => m.Uuid).ToHashSet();
            foreach (var m in present)
                if (m.Uuid != playerUuid_ && !shown_.Contains(m.Uuid) && FieldMath.InView(viewX_, viewY_, m.X, m.Y))
                    pendingMoves_[m.Uuid] = new ObjectMovePacket(m.Uuid, m.X, m.Y);
            gone.AddRange(shown_.Where(u => !here.Contains(u)));
            foreach (var uuid in gone)
            {
                shown_.Remove(uuid);
                pendingMoves_.Remove(uuid);
            }
        }
        foreach (var uuid in gone) Send(new OtherPlayerLogoutEvent { uuid = uuid });
    }

    /// <summary>Longer than an observer call's response timeout, so nothing addressed to the session is still in flight.</summary>
    private static readonly TimeSpan ObserverGrace = TimeSpan.FromSeconds(5);

    /// <summary>
    /// The player grain may have sent an event just before it heard the logout; deleting the observer at once makes
    /// that call an "unexpected target" error. Held a little longer, such a call finds a session that has ended
    /// and is ignored.
    /// </summary>
    private void ForgetObserversLater(IPlayerObserver? player)
    {
        lock (lock_) regions_.Clear();
        if (player is null) return;
        _ = Task.Run(async () =>
        {
            await Task.Delay(ObserverGrace);
            try
            {
                grains_.DeleteObjectReference<IPlayerObserver>(player);
            }
            catch (Exception ex) when (ex is ObjectDisposedException or InvalidOperationException)
            {
                // The silo stopped meanwhile, and its observers with it.
            }
        });
    }
}
