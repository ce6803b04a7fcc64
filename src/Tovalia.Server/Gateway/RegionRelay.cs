using Microsoft.Extensions.Logging;
using Orleans;
using Tovalia.Server.Grains;
using Tovalia.Server.Model;

namespace Tovalia.Server.Gateway;

/// <summary>
/// The one region observer of this gateway: a region calls it once a tick, and it hands the batch to every local
/// session that listens to that region. A region with two thousand listeners on a silo thus makes one call to it
/// instead of two thousand, and one serialization instead of one per remote listener.
///
/// Subscribing and unsubscribing a region are done one after another per region, so the region never hears an
/// unsubscription after a later subscription. A region that drops this observer (a call failed or timed out) is
/// heard again at the sessions' next subscription refresh, as a single session's observer was before.
/// </summary>
public sealed class RegionRelay(IGrainFactory grains, ILogger<RegionRelay> logger) : IRegionObserver
{
    private sealed class Listeners
    {
        /// <summary>Orders this region's subscription calls; the array itself is swapped under the object's lock.</summary>
        public readonly SemaphoreSlim Gate = new(1, 1);
        /// <summary>Replaced, never changed in place: a batch reads it without a lock.</summary>
        public volatile Session[] Sessions = [];

        public void Add(Session s)
        {
            lock (this) if (Array.IndexOf(Sessions, s) < 0) Sessions = [.. Sessions, s];
        }

        /// <summary>False when the session was not listening.</summary>
        public bool Remove(Session s)
        {
            lock (this)
            {
                if (Array.IndexOf(Sessions, s) < 0) return false;
                Sessions = Sessions.Where(x => x != s).ToArray();
                return true;
            }
        }
    }

    private readonly Dictionary<long, Listeners> regions_ = new();
    private IRegionObserver? selfRef_;
    private readonly object lock_ = new();

    private IRegionObserver SelfRef
    {
        get
        {
            lock (lock_) return selfRef_ ??= grains.CreateObjectReference<IRegionObserver>(this);
        }
    }

    private Listeners For(long key)
    {
        lock (lock_)
        {
            if (!regions_.TryGetValue(key, out var l)) regions_[key] = l = new Listeners();
            return l;
        }
    }

    /// <summary>Adds the session to the region's listeners and answers the players standing there.</summary>
    public async Task<List<MoveEntry>> SubscribeAsync(long key, Session session)
    {
        var l = For(key);
        l.Add(session);
        // A refresh racing the session's end must not bring it back after Forget took it out.
        if (session.Ended) l.Remove(session);
        await l.Gate.WaitAsync();
        try
        {
            return await grains.GetGrain<IRegionGrain>(key).Subscribe(SelfRef);
        }
        finally
        {
            l.Gate.Release();
        }
    }

    /// <summary>Removes the session; the last one to leave unsubscribes this gateway from the region.</summary>
    public async Task UnsubscribeAsync(long key, Session session)
    {
        var l = For(key);
        if (l.Remove(session)) await UnsubscribeIfEmptyAsync(key, l);
    }

    private async Task UnsubscribeIfEmptyAsync(long key, Listeners l)
    {
        await l.Gate.WaitAsync();
        try
        {
            if (l.Sessions.Length == 0) await grains.GetGrain<IRegionGrain>(key).Unsubscribe(SelfRef);
        }
        finally
        {
            l.Gate.Release();
        }
    }

    /// <summary>
    /// An ended session leaves every region at once, whether or not its own unsubscriptions got through (a silo
    /// lost under them), so the relay never holds a closed session; emptied regions are unsubscribed in the background.
    /// </summary>
    public void Forget(Session session)
    {
        List<(long, Listeners)> held;
        lock (lock_) held = regions_.Select(r => (r.Key, r.Value)).ToList();
        foreach (var (key, l) in held)
            if (l.Remove(session) && l.Sessions.Length == 0)
                _ = UnsubscribeQuietlyAsync(key, l);
    }

    private async Task UnsubscribeQuietlyAsync(long key, Listeners l)
    {
        try
        {
            await UnsubscribeIfEmptyAsync(key, l);
        }
        catch (Exception ex)
        {
            // The region may be gone with its silo; it drops this observer itself at its next failed call.
            logger.LogDebug(ex, "Region {Region}: unsubscribing an emptied region failed", key);
        }
    }

    /// <summary>Sessions handed a batch by one worker: small enough to spread a crowd over the cores.</summary>
    private const int Slice = 128;

    /// <summary>
    /// The runtime hands an observer its calls one at a time, so batches of one region reach every session in tick
    /// order; within a batch the sessions are served in slices on the thread pool, or a crowd's batch would take
    /// one core for longer than a tick. The slices are awaited, not waited on, so no pool thread sits blocked.
    /// </summary>
    public Task OnBatch(RegionBatch batch)
    {
        Listeners? l;
        lock (lock_) regions_.TryGetValue(batch.RegionKey, out l);
        if (l is null) return Task.CompletedTask;
        var sessions = l.Sessions;
        if (sessions.Length <= Slice)
        {
            HandOut(batch, sessions, 0, sessions.Length);
            return Task.CompletedTask;
        }
        var slices = new Task[(sessions.Length + Slice - 1) / Slice];
        for (int i = 0; i < slices.Length; i++)
        {
            int from = i * Slice, to = Math.Min(sessions.Length, from + Slice);
            slices[i] = Task.Run(() => HandOut(batch, sessions, from, to));
        }
        return Task.WhenAll(slices);
    }

    private void HandOut(RegionBatch batch, Session[] sessions, int from, int to)
    {
        for (int i = from; i < to; i++)
        {
            // One session's fault must not cost the others their batch, nor this gateway its subscription.
            try
            {
                sessions[i].OnBatch(batch);
            }
            catch (Exception ex)
            {
                logger.LogWarning(ex, "Region {Region}: a batch failed for session {Remote}", batch.RegionKey, sessions[i].Remote);
            }
        }
    }
}
