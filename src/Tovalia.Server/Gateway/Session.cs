/*
 * Runs one client connection from accept to clean-up. RunAsync starts a write loop and a flush
 * loop, then reads: ReadLoop cuts frames and DispatchAsync turns each into a request and awaits
 * its handler. Replies go through Send into outgoing_, which the write loop empties. Region pushes
 * arrive through OnBatch on other threads, so the view, the held regions and the pending states
 * are touched under lock_; moves wait there for Flush, other events are queued at once. The loops
 * share the closing_ token, so cancelling it ends the session, and RunAsync then logs the player
 * out and releases the subscriptions.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Network;
using Orleans;
using Tovalia.Server.Common;
using Tovalia.Server.Grains;
using Tovalia.Server.Model;
using Tovalia.Server.World;

namespace Tovalia.Server.Gateway;

/// <summary>
/// One client connection: cuts frames, handles its requests strictly one after another (responses that share an
/// ID are matched by order on the client), and writes through its own queue. It watches the regions in its
/// player's view and batches what they push into list events once per flush period. It also stays subscribed to
/// regions it has left whose chunks the client still holds (the client keeps every chunk it was sent and never
/// reloads one), so their tile and object changes keep reaching it; a bounded number, the longest unseen dropped.
/// </summary>
public sealed partial class Session : IPlayerObserver
{
    /// <summary>
    /// Monotonic time shared by the sessions of the process. Deadlines and cooldowns are
    /// differences of its readings, so a change of the system clock does not disturb them.
    /// </summary>
    private static readonly Stopwatch Clock = Stopwatch.StartNew();

    private readonly TcpClient client_;
    private readonly Stream stream_;
    private readonly IGrainFactory grains_;
    private readonly GatewayOptions options_;
    private readonly ILogger logger_;
    private readonly OutgoingQueue outgoing_;
    private readonly SessionQueueStats queueStats_;
    /// <summary>
    /// Cancelled by Close, Violation, the end of the write loop and the timer in CloseAfter. That
    /// timer can fire after RunAsync has ended, and Cancel on a disposed source would throw.
    /// </summary>
    private readonly CancellationTokenSource closing_ = new();
    private readonly RateLimiter limiter_;
    /// <summary>
    /// Guards the view, regions_, sentChunks_, shown_ and the pending states. No await may stand
    /// inside a lock, so methods decide and copy under it, then make their calls and sends outside.
    /// </summary>
    private readonly object lock_ = new();
    /// <summary>
    /// Chunk coordinates whose map data the client was sent. OnBatch passes tile and object changes
    /// by this set, and entries leave it when their region is dropped.
    /// </summary>
    private readonly HashSet<(int, int)> sentChunks_ = new();
    /// <summary>Subscribed regions: those in view and those whose chunks were sent; value = last view update that saw it.</summary>
    private readonly Dictionary<long, long> regions_ = new();
    private readonly HashSet<long> viewRegions_ = new();
    /// <summary>
    /// Counts view updates; it is no time. The lowest value in regions_ marks the region longest
    /// out of view.
    /// </summary>
    private long viewStamp_;
    /// <summary>
    /// Keyed by player, so a later move replaces an earlier one: three moves within a flush period
    /// go out as one entry with the last position.
    /// </summary>
    private readonly Dictionary<int, ObjectMovePacket> pendingMoves_ = new();
    private readonly Dictionary<int, EnemyInfoPacket> pendingEnemies_ = new();
    /// <summary>When the oldest move or enemy state waiting for the next flush arrived (stopwatch timestamp; 0: none).</summary>
    private long pendingSince_;
    /// <summary>
    /// Set at the first delay and not cleared by the read loop: later requests over the rate are
    /// still delayed, but neither logged nor counted again.
    /// </summary>
    private bool throttleLogged_;
    /// <summary>
    /// MinValue means no advance yet. It has to be tested before subtracting, because now minus
    /// MinValue overflows TimeSpan.
    /// </summary>
    private TimeSpan lastWorldAdvance_ = TimeSpan.MinValue;

    /// <summary>Set at login: from then on the session listens to regions through its gateway's relay.</summary>
    private RegionRelay? regionRef_;
    private IPlayerObserver? playerRef_;
    /// <summary>
    /// Null before login and again once another session has taken the player over. CleanUpAsync
    /// logs out only when it is set, so a replaced session does not log out its successor.
    /// </summary>
    private IPlayerGrain? player_;
    private int playerUuid_;
    private string playerName_ = "";
    private int viewX_, viewY_;

    public string Remote { get; }
    public int PlayerUuid => playerUuid_;
    public bool LoggedIn => player_ is not null;
    /// <summary>Why the session ended, for logs and tests.</summary>
    public string? CloseReason { get; private set; }

    /// <param name="transport">the connection's stream when it is not the socket's own (TLS)</param>
    public Session(TcpClient client, IGrainFactory grains, GatewayOptions options, ILogger logger, Stream? transport = null)
    {
        client_ = client;
        // Small frames leave without waiting for acknowledgements; the write loop does the
        // batching instead.
        client_.NoDelay = true;
        // Without a transport the socket must already be connected, or GetStream throws.
        stream_ = transport ?? client.GetStream();
        grains_ = grains;
        options_ = options;
        logger_ = logger;
        limiter_ = new RateLimiter(options.RequestBurst, options.RequestsPerSecond, () => Clock.Elapsed);
        // Kept as text from the start, since the endpoint cannot be read from a disposed socket
        // and the last log line comes after disposal.
        Remote = client.Client.RemoteEndPoint?.ToString() ?? "?";
        outgoing_ = new OutgoingQueue(options.CoalesceQueueDepth);
        queueStats_ = new SessionQueueStats(Remote);
    }

    /// <summary>This session's outgoing backlog figures.</summary>
    public SessionQueueStats QueueStats => queueStats_;

    /// <summary>Set once the session has cleaned up: the relay no longer takes it as a listener.</summary>
    public bool Ended { get => ended_; private set => ended_ = value; }
    /// <summary>
    /// Volatile because clean-up sets it while other threads may read it without lock_.
    /// </summary>
    private volatile bool ended_;

    /// <summary>The gateway's one region observer, which hands this session the batches of the regions it holds.</summary>
    public required RegionRelay Regions { get; init; }

    /// <summary>
    /// Runs the session until it ends, then disposes the stream and the client, so it can be called
    /// only once per session.
    /// </summary>
    public async Task RunAsync(CancellationToken stopping)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(stopping, closing_.Token);
        var token = linked.Token;
        ServerMetrics.AddSession(queueStats_);
        // Both loops run beside the read loop and are awaited in the finally block, so neither
        // still uses the stream when it is disposed.
        var writer = WriteLoop(token);
        var flusher = FlushLoop(token);
        try
        {
            await ReadLoop(token);
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException)
        {
            // The first reason stands: a read that fails because the session was being closed does
            // not hide why it was closed.
            CloseReason ??= "connection lost";
        }
        catch (Exception ex)
        {
            logger_.LogError(ex, "Session {Remote} failed", Remote);
            CloseReason ??= "internal error";
        }
        finally
        {
            // Must come before the wait below: the flush loop ends only by this token, so waiting
            // first would hang when the client simply left.
            closing_.Cancel();
            outgoing_.Complete();
            await Task.WhenAll(writer, flusher).ConfigureAwait(false);
            ServerMetrics.RemoveSession(queueStats_);
            await CleanUpAsync();
            stream_.Dispose();
            client_.Dispose();
            logger_.LogInformation("Session {Remote} closed: {Reason}", Remote, CloseReason ?? "client left");
        }
    }

    /// <summary>Ends the session for a protocol violation; only this connection is affected.</summary>
    private void Violation(string reason)
    {
        ServerMetrics.ClosedForProtocol();
        logger_.LogWarning("Session {Remote} closed: {Reason}", Remote, reason);
        // Replaces an earlier reason, unlike Close. The caller still has to stop reading by
        // itself, as cancelling does not unwind it.
        CloseReason = reason;
        closing_.Cancel();
    }

    /// <summary>
    /// Ends the session at once: frames still queued may never be written. When the client has to
    /// receive a last message, CloseAfter is the way.
    /// </summary>
    public void Close(string reason)
    {
        CloseReason ??= reason;
        closing_.Cancel();
    }

    private async Task ReadLoop(CancellationToken token)
    {
        // Room for the largest request and a little more: a connection costs kilobytes, not a whole frame limit.
        var buffer = new byte[PacketFrame.HeaderSize + Math.Min(options_.MaxRequestPayload, PacketFrame.MaxPayloadLength) + 4096];
        // Count of unhandled bytes at the start of the buffer. A read may bring part of a frame or
        // several frames, so the rest of one round is the beginning of the next.
        int filled = 0;
        while (!token.IsCancellationRequested)
        {
            int n;
            using (var idle = CancellationTokenSource.CreateLinkedTokenSource(token))
            {
                // Worked out anew for each read. With Sources set, an unfinished frame gets only
                // what is left of its deadline: with a deadline of 10 s and 4 s gone, the next
                // read may wait 6 s, so sending single bytes does not prolong it.
                idle.CancelAfter(ReadTimeout(filled));
                try
                {
                    n = await stream_.ReadAsync(buffer.AsMemory(filled), idle.Token);
                }
                catch (OperationCanceledException) when (!token.IsCancellationRequested)
                {
                    // Only the read's own timer leads here. When the session's token was
                    // cancelled, the filter lets the exception pass to RunAsync, which ends
                    // without a violation.
                    Violation(filled > 0 ? "incomplete frame: its length runs beyond the bytes sent" : player_ is null ? "idle before login" : "idle");
                    return;
                }
            }
            // Zero bytes mean the client closed its side; an unfinished frame in the buffer is
            // dropped with it.
            if (n == 0) return;
            filled += n;

            int offset = 0;
            while (true)
            {
                var span = buffer.AsSpan(offset, filled - offset);
                if (!PacketFrame.TryReadHeader(span, out ushort id, out ushort length)) break;
                // Checked on the header alone, before the payload has arrived. The buffer was
                // sized for this limit, so an unfinished frame leaves room to read on; a read into
                // no room would return 0 and pass for the client leaving.
                if (length > options_.MaxRequestPayload)
                {
                    Violation($"frame id={id} declares {length} payload bytes, over the limit of {options_.MaxRequestPayload}");
                    return;
                }
                if (span.Length < PacketFrame.HeaderSize + length) break;
                // Copied because the buffer is shifted and filled again, and a span cannot be kept
                // across the awaits below.
                var payload = span.Slice(PacketFrame.HeaderSize, length).ToArray();
                offset += PacketFrame.HeaderSize + length;

                // A request over the rate is delayed, not refused. The wait holds up this read
                // loop, so the client's further requests queue behind it.
                var wait = limiter_.Take();
                if (wait > TimeSpan.Zero)
                {
                    if (!throttleLogged_)
                    {
                        throttleLogged_ = true;
                        ServerMetrics.Throttled();
                        logger_.LogWarning("Session {Remote} throttled: more than {Rate} requests per second", Remote, options_.RequestsPerSecond);
                    }
                    await Task.Delay(wait, token);
                }
                // Awaited before the next frame is cut, which keeps replies in request order.
                // False means a violation has already closed the session.
                if (!await DispatchAsync(id, payload)) return;
                // Frames already in the buffer are not handled once the session is closing.
                if (token.IsCancellationRequested) return;
            }
            if (offset > 0)
            {
                // At least one whole frame was taken, so any bytes left belong to a newer frame,
                // which gets a deadline of its own.
                partialSince_ = null;
                // Moves the rest to the front; BlockCopy copes with overlapping ranges. With 100
                // bytes filled and two frames of 40 taken, offset is 80, the last 20 bytes move to
                // 0 and the next read writes at 20.
                Buffer.BlockCopy(buffer, offset, buffer, 0, filled - offset);
                filled -= offset;
            }
        }
    }

    /// <summary>
    /// Returns false only for a violation. A handler that fails still returns true, so one failed
    /// request does not cost the connection; cancellation passes through to RunAsync.
    /// </summary>
    private async Task<bool> DispatchAsync(ushort id, byte[] payload)
    {
        var request = PacketRegistry.CreateRequest(id);
        if (request is null)
        {
            Violation($"unknown message id={id}");
            return false;
        }
        // Strict: a list count the payload cannot hold is malformed before its elements are made.
        if (!request.TryDeserializeExact(payload))
        {
            Violation($"malformed {request.GetType().Name}: {payload.Length} payload bytes do not hold its fields exactly");
            return false;
        }
        try
        {
            await HandleAsync(request);
        }
        catch (Orleans.Storage.InconsistentStateException ex)
        {
            // Caught ahead of the general case, which would let the session carry on with outdated
            // state. The farewell is queued here, and the end of the write loop then stops the
            // reading.
            EndForStorageConflict(request, ex);
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            // A failed grain call answers this request with an error; the session carries on.
            if (ClusterFailures.IsClusterFailure(ex)) RequestFailures?.Report(ex);
            else logger_.LogError(ex, "Session {Remote}: {Request} failed", Remote, request.GetType().Name);
            // The error has to take the place of the missing reply, or the client would match the
            // next reply with this ID to the failed request. A request that has no response type
            // gets nothing.
            var fallback = PacketRegistry.CreateResponseFor(id);
            if (fallback is ResultPacket rp) rp.result = ResultCode.SystemError;
            if (fallback is not null) Send(fallback);
        }
        return true;
    }

    // ------------------------------------------------------------------ output

    public void Send(Packet packet) => Enqueue(PacketFrame.Encode(packet), packet is OtherPlayerLogoutEvent);

    /// <summary>
    /// For frames already encoded. A logout must go through Send, which sees the packet's type and
    /// seals the waiting position lists.
    /// </summary>
    public void Enqueue(byte[] frame) => Enqueue(frame, false);

    /// <param name="sealsPositions">A logout: no waiting position list may absorb moves from after it.</param>
    private void Enqueue(byte[] frame, bool sealsPositions)
    {
        if (!HasRoom()) return;
        outgoing_.Enqueue(frame, OutgoingQueue.Now(), sealsPositions);
        queueStats_.SetDepth(outgoing_.Depth);
    }

    /// <summary>False, closing the session, once more frames wait than a reading client ever leaves.</summary>
    private bool HasRoom()
    {
        if (outgoing_.Depth < options_.MaxQueuedFrames) return true;
        // With a reason already set the session is ending, so the frame is dropped without another
        // log line.
        if (CloseReason is null)
        {
            logger_.LogWarning("Session {Remote} closed: it does not read its frames", Remote);
            Close("slow reader");
        }
        return false;
    }

    /// <summary>
    /// The one place that writes to the stream. It ends when the queue is completed and empty, on
    /// cancellation, or when the connection fails.
    /// </summary>
    private async Task WriteLoop(CancellationToken token)
    {
        var batch = new MemoryStream();
        var taken = new List<OutgoingQueue.Taken>();
        try
        {
            while (await outgoing_.WaitAsync(token))
            {
                batch.SetLength(0);
                taken.Clear();
                outgoing_.TakeBatch(taken, 64 * 1024);
                foreach (var t in taken) batch.Write(t.Frame);
                // Frames waiting together go out in one write. GetBuffer returns the whole inner
                // array, which may hold bytes of earlier, longer batches, so it is cut to Length.
                await stream_.WriteAsync(batch.GetBuffer().AsMemory(0, (int)batch.Length), token);
                foreach (var t in taken)
                {
                    // Counted after the write has returned, so the frames of a failed write are
                    // left out.
                    queueStats_.Written(t.Created);
                    ServerMetrics.FrameSent();
                }
                queueStats_.SetDepth(outgoing_.Depth);
                queueStats_.Superseded = outgoing_.Superseded;
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
        {
        }
        finally
        {
            // A failure noticed while writing must stop the read loop too, which could otherwise
            // wait until its idle timeout.
            closing_.Cancel();
        }
    }

    private async Task FlushLoop(CancellationToken token)
    {
        // Ticks missed during a slow flush merge into one. FlushPeriod must be positive, or the
        // constructor throws.
        using var timer = new PeriodicTimer(options_.FlushPeriod);
        try
        {
            while (await timer.WaitForNextTickAsync(token))
                Flush();
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>Sends the moves and enemy states gathered since the last flush, one list event each.</summary>
    private void Flush()
    {
        List<ObjectMovePacket>? moves = null;
        List<EnemyInfoPacket>? enemies = null;
        long since;
        lock (lock_)
        {
            since = pendingSince_;
            // Reset together with the lists, so the next state to arrive starts a new waiting
            // time.
            pendingSince_ = 0;
            if (pendingMoves_.Count > 0)
            {
                // A player counts as shown from here, when the move is about to be queued.
                // ReconcileAsync relies on this to know whose departure the client must hear of.
                shown_.UnionWith(pendingMoves_.Keys);
                moves = pendingMoves_.Values.ToList();
                pendingMoves_.Clear();
            }
            if (pendingEnemies_.Count > 0)
            {
                enemies = pendingEnemies_.Values.ToList();
                pendingEnemies_.Clear();
            }
        }
        // Moves added by ReconcileAsync do not mark a time, so a list can be waiting while this is
        // 0; its age then counts from now.
        if (since == 0) since = OutgoingQueue.Now();
        queueStats_.PlayerUuid = playerUuid_;
        if (moves is not null && HasRoom()) outgoing_.EnqueueMoves(moves, since);
        if (enemies is not null && HasRoom()) outgoing_.EnqueueEnemies(enemies, since);
        queueStats_.SetDepth(outgoing_.Depth);
    }

    /// <summary>Notes when the oldest state waiting for the next flush arrived; called under the lock.</summary>
    private void MarkPending()
    {
        if (pendingSince_ == 0) pendingSince_ = OutgoingQueue.Now();
    }

    // ------------------------------------------------------------------ observers

    public Task OnBatch(RegionBatch batch)
    {
        var frames = new List<Packet>();
        lock (lock_)
        {
            // A batch can still be on its way when its region is dropped or the session has
            // cleaned up; it is ignored.
            if (!regions_.ContainsKey(batch.RegionKey)) return Task.CompletedTask;
            foreach (var m in batch.Moves)
                if (m.Uuid != playerUuid_ && FieldMath.InView(viewX_, viewY_, m.X, m.Y))
                {
                    pendingMoves_[m.Uuid] = new ObjectMovePacket(m.Uuid, m.X, m.Y);
                    MarkPending();
                }
            // Tiles, objects and their HP are passed by chunks sent, not by view, because the
            // client keeps chunks it has walked away from and its copy must stay current.
            foreach (var t in batch.Tiles)
                if (sentChunks_.Contains(FieldMath.ChunkOf(t.X, t.Y)))
                    frames.Add(new FieldTileChangeEvent { tileID = t.TileId, mapX = t.X, mapY = t.Y });
            foreach (var o in batch.Objects)
                if (sentChunks_.Contains(FieldMath.ChunkOf(o.X, o.Y)))
                    frames.Add(ToGenerateEvent(o));
            foreach (var h in batch.ObjectHps)
                if (sentChunks_.Contains(FieldMath.ChunkOf(h.X, h.Y)))
                    frames.Add(new FieldObjectHPEvent { uuid = h.Uuid, hp = h.Hp });
            foreach (var a in batch.Avatars)
                if (a.Uuid != playerUuid_ && FieldMath.InView(viewX_, viewY_, a.X, a.Y))
                    frames.Add(new OtherAvatarChangeEvent
                    {
                        playerUUID = a.Uuid,
                        avatar = new PlayerAvatarData { hair = a.Avatar.Hair, hairColor = a.Avatar.HairColor, face = a.Avatar.Face, head = a.Avatar.Head },
                    });
            // A batch without this list counts as having no changes.
            foreach (var e in batch.Equips ?? [])
                if (e.Uuid != playerUuid_ && FieldMath.InView(viewX_, viewY_, e.X, e.Y))
                    frames.Add(new OtherEquipChangeEvent { playerUUID = e.Uuid, equip = ToOtherEquip(e.Equip) });
            foreach (var a in batch.Actions ?? [])
                if (a.Uuid != playerUuid_ && FieldMath.InView(viewX_, viewY_, a.X, a.Y))
                    frames.Add(new OtherPlayerActionStartEvent { playerUUID = a.Uuid, actType = a.ActType });
            CollectEnemies(batch);
            CollectSkillUses(batch, frames);
            // Handled last, so that a move of the same player in this batch is taken out again;
            // otherwise the next flush would bring the player back after the logout. The view is
            // not asked, since the client may still show someone who stood in it before.
            foreach (var uuid in batch.Logouts)
                if (uuid != playerUuid_)
                {
                    pendingMoves_.Remove(uuid);
                    shown_.Remove(uuid);
                    frames.Add(new OtherPlayerLogoutEvent { uuid = uuid });
                }
        }
        // Sent outside the lock: a full queue closes the session, and cancelling can run other
        // code's callbacks on this thread.
        foreach (var f in frames) Send(f);
        return Task.CompletedTask;
    }

    public Task OnItemsAdded(List<ItemState> items)
    {
        Send(new ItemAddEvent { items = items.Select(ToItemPacket).ToList() });
        return Task.CompletedTask;
    }

    public Task OnItemsRemoved(List<int> itemUuids)
    {
        Send(new ItemRemoveEvent { items = itemUuids.Select(u => new UUIDPacket(u)).ToList() });
        return Task.CompletedTask;
    }

    public Task OnEquipChanged(int[] equip)
    {
        // An array of any other length is ignored and the client keeps what it shows.
        if (equip.Length == 12) Send(new PlayerEquipChangeEvent { equip = EquipFrom(equip) });
        return Task.CompletedTask;
    }

    public Task OnHpChanged(int hp)
    {
        Send(new PlayerHPEvent { uuid = playerUuid_, hp = hp });
        return Task.CompletedTask;
    }

    private static OtherEquipData ToOtherEquip(VisibleEquip v)
    {
        // With fewer than eight kinds all of them become 0, not just the missing ones; the two
        // enhancement values are sent regardless.
        var k = v.Kinds.Length >= 8 ? v.Kinds : new ushort[8];
        return new OtherEquipData
        {
            weaponRight = k[0], weaponRightEnhance = v.RightPower, weaponLeft = k[1], weaponLeftEnhance = v.LeftPower,
            head = k[2], body = k[3], hand = k[4], weist = k[5], leg = k[6], back = k[7],
        };
    }

    public Task OnSkillUp(ushort skillId, ushort exp)
    {
        Send(new SkillUpEvent { id = skillId, exp = exp });
        return Task.CompletedTask;
    }

    public Task OnReplaced()
    {
        logger_.LogInformation("Session {Remote}: player {Player} logged in elsewhere", Remote, playerUuid_);
        player_ = null; // the new session owns the player now
        // playerRef_ and regionRef_ stay set, so clean-up still unsubscribes the regions and
        // releases the observer.
        CloseAfter(new SessionEndEvent { reason = SessionEndEvent.ReplacedByAnotherLogin }, "logged in from another connection");
        return Task.CompletedTask;
    }

    // ------------------------------------------------------------------ view

    /// <summary>
    /// Follows the player: subscribes to the regions its view touches, keeps the ones it left (their chunks are on the
    /// client), drops the longest unseen beyond the bound, and sends chunks it has not had.
    /// </summary>
    private async Task UpdateViewAsync(int x, int y)
    {
        // Needs regionRef_, so it may run only after login has set it.
        var chunks = FieldMath.ViewChunks(x, y).ToList();
        var wanted = chunks.Select(c => FieldMath.RegionOfChunk(c.Cx, c.Cy)).Distinct()
            .Select(r => FieldMath.RegionKey(r.Rx, r.Ry)).ToHashSet();
        List<long> entered, dropped;
        List<(int Cx, int Cy)> missing;
        lock (lock_)
        {
            // Set before any region is called, so that batches arriving meanwhile are judged by
            // the new position.
            viewX_ = x;
            viewY_ = y;
            long stamp = ++viewStamp_;
            // Held regions re-entering the view are subscribed again too: the answer names the players standing there.
            entered = wanted.Where(k => !viewRegions_.Contains(k)).ToList();
            viewRegions_.Clear();
            viewRegions_.UnionWith(wanted);
            // Entered before subscribing, because OnBatch ignores regions that are not in here and
            // a batch may come before the subscription's answer.
            foreach (var k in wanted) regions_[k] = stamp;
            // Regions in view are never dropped, even if they alone exceed the bound. With a bound
            // of 10, 12 held and 4 wanted, 12 - 10 = 2 go; with a bound of 3, 8 held and 5 wanted,
            // 8 - 5 = 3 go, which is every one out of view.
            dropped = regions_.Count <= options_.MaxHeldRegions ? []
                : regions_.Where(r => !wanted.Contains(r.Key)).OrderBy(r => r.Value)
                    .Take(regions_.Count - Math.Max(options_.MaxHeldRegions, wanted.Count)).Select(r => r.Key).ToList();
            foreach (var k in dropped) regions_.Remove(k);
            // Changes in a dropped region no longer reach the client, so its chunks count as
            // unsent and go out afresh if the player returns.
            if (dropped.Count > 0)
                sentChunks_.RemoveWhere(c =>
                {
                    var r = FieldMath.RegionOfChunk(c.Item1, c.Item2);
                    return !regions_.ContainsKey(FieldMath.RegionKey(r.Rx, r.Ry));
                });
            missing = chunks.Where(c => !sentChunks_.Contains(c)).ToList();
        }
        foreach (var k in dropped)
            await regionRef_!.UnsubscribeAsync(k, this);
        // The regions answer independently; a first login wakes all of them at once, so they start together.
        var answers = await Task.WhenAll(entered.Select(k => regionRef_!.SubscribeAsync(k, this)));
        // Each answer names the players standing in the region. They are queued as moves, since
        // someone who stands still causes no batch and would stay invisible.
        foreach (var present in answers)
        {
            lock (lock_)
                foreach (var m in present)
                    if (m.Uuid != playerUuid_ && FieldMath.InView(viewX_, viewY_, m.X, m.Y))
                    {
                        pendingMoves_[m.Uuid] = new ObjectMovePacket(m.Uuid, m.X, m.Y);
                        MarkPending();
                    }
        }
        if (missing.Count == 0) return;

        // One call per region for its missing chunks.
        var byRegion = missing.GroupBy(c => FieldMath.RegionOfChunk(c.Cx, c.Cy));
        var maps = new List<FieldTileMapPacket>();
        var answered = await Task.WhenAll(byRegion.Select(group =>
            grains_.GetGrain<IRegionGrain>(FieldMath.RegionKey(group.Key.Rx, group.Key.Ry)).GetChunks(group.ToList())));
        foreach (var data in answered)
            foreach (var chunk in data) maps.Add(ToMapPacket(chunk));
        // Marked only once the regions have answered: if a call fails, the chunks stay missing and
        // the next view update asks for them again.
        lock (lock_)
            foreach (var m in maps) sentChunks_.Add((m.posX, m.posY));
        SendMaps(maps);
    }

    /// <summary>Chunks go out in as few events as fit in a frame.</summary>
    private void SendMaps(List<FieldTileMapPacket> maps)
    {
        // Stays below 65535, the most a frame's 16-bit length can state.
        const int Budget = 60_000;
        var current = new FieldMapInfoEvent();
        int size = 2;
        foreach (var m in maps)
        {
            // Estimated bytes of one chunk. With 256 tiles and no objects it is 12 + 2560 = 2572,
            // so 23 such chunks make 59158 and the 24th starts a new event.
            int s = 12 + m.fieldTiles.Count * 10 + m.fieldObjects.Sum(o => 26 + 3 * o.subText.Length);
            // The count check lets a chunk that is over the budget by itself go out alone, without
            // an empty event before it.
            if (current.fieldTileMaps.Count > 0 && size + s > Budget)
            {
                Send(current);
                current = new FieldMapInfoEvent();
                size = 2;
            }
            current.fieldTileMaps.Add(m);
            size += s;
        }
        if (current.fieldTileMaps.Count > 0) Send(current);
    }

    /// <summary>Re-subscribes so regions and the world that restarted or expired the subscription hear of us again.</summary>
    public async Task RefreshSubscriptionsAsync()
    {
        // Not logged in, or already cleaned up: there is nothing to renew.
        if (regionRef_ is null) return;
        List<long> keys;
        // Copied, because regions_ may change during the awaits and enumerating it would then
        // throw.
        lock (lock_) keys = regions_.Keys.ToList();
        foreach (var k in keys)
            await regionRef_.SubscribeAsync(k, this);
    }

    private async Task CleanUpAsync()
    {
        try
        {
            // Logging out comes first. If it fails, the unsubscribe calls are skipped, but the
            // finally block still detaches the session from the relay.
            if (player_ is not null && playerRef_ is not null)
                await player_.Logout(playerRef_);
            if (regionRef_ is not null)
            {
                List<long> keys;
                lock (lock_) keys = regions_.Keys.ToList();
                foreach (var k in keys)
                    await regionRef_.UnsubscribeAsync(k, this);
            }
        }
        catch (Exception ex)
        {
            if (ClusterFailures.IsClusterFailure(ex)) RequestFailures?.Report(ex);
            else logger_.LogWarning(ex, "Session {Remote}: clean-up incomplete", Remote);
        }
        finally
        {
            // Set before Forget, so that a subscription running at the same moment cannot enter
            // the session again after it was removed.
            Ended = true;
            regionRef_?.Forget(this);
            // Also empties regions_, so batches that arrive late are ignored by OnBatch.
            ForgetObserversLater(playerRef_);
            regionRef_ = null;
            playerRef_ = null;
        }
    }

    private static ItemPacket ToItemPacket(ItemState i) => new()
    {
        uuid = i.Uuid, itemID = i.ItemId, quality = i.Quality, power = i.Power, op1 = i.Op1, op2 = i.Op2, op3 = i.Op3, op4 = i.Op4,
    };

    private static FieldObjectGenerateEvent ToGenerateEvent(FieldObjectState o) => new()
    {
        uuid = o.Uuid, fieldObjectID = o.ObjectId, posX = o.X, posY = o.Y, hp = o.Hp, subText = o.SubText, quality = o.Quality, ownerUUID = o.OwnerUuid,
    };

    /// <summary>
    /// posX and posY of the map are chunk coordinates here, not tiles; UpdateViewAsync reads them
    /// back to mark the chunk as sent.
    /// </summary>
    private static FieldTileMapPacket ToMapPacket(ChunkData c) => new()
    {
        posX = c.Cx,
        posY = c.Cy,
        fieldTiles = c.Tiles.Select(t => new FieldTilePacket(t.TileId, t.X, t.Y)).ToList(),
        fieldObjects = c.Objects.Select(o => new FieldObjectGeneratePacket
        {
            uuid = o.Uuid, fieldObjectID = o.ObjectId, posX = o.X, posY = o.Y, hp = o.Hp, subText = o.SubText, quality = o.Quality, ownerUUID = o.OwnerUuid,
        }).ToList(),
    };
}
