/*
 * Drives OutgoingQueue and RateLimiter directly, without a server or a socket. Each queue test
 * picks a coalesce depth that makes its few entries count as a short or a deep queue, enqueues
 * frames and position lists, and compares what comes out, in order, as readable text from Drain.
 * Two tests call TakeBatch themselves, one to catch a list already handed to the writer and one to
 * follow the wait signal up to completion. The rate limiter test supplies its own clock, so it
 * needs no real waiting.
 */
using Network;
using Tovalia.Server.Gateway;

namespace Tovalia.Server.Tests;

/// <summary>A session's outgoing queue: order kept, stale positions dropped only when it is deep, never past a logout.</summary>
public sealed class OutgoingQueueTests
{
    private static byte[] Chat(string text) => PacketFrame.Encode(new ChatSayEvent { playerName = "A", message = text });

    private static ObjectMovePacket Move(int uuid, int x) => new(uuid, x, 0);

    /// <summary>Everything waiting, decoded: chat lines by text, move lists as "uuid@x" entries.</summary>
    private static List<string> Drain(OutgoingQueue queue)
    {
        // With a limit of 1 a call must still hand over something, or Depth would never fall to
        // zero and this loop would not end.
        var taken = new List<OutgoingQueue.Taken>();
        while (queue.Depth > 0) queue.TakeBatch(taken, 1);
        var seen = new List<string>();
        foreach (var t in taken)
        {
            Assert.True(PacketFrame.TryRead(t.Frame, out ushort id, out var payload, out int size));
            // A taken frame holds exactly one packet: bytes left over after it would make the
            // lengths differ.
            Assert.Equal(t.Frame.Length, size);
            switch (id)
            {
                case PacketID.ChatSayEvent:
                    seen.Add(new ChatSayEvent(payload.ToArray()).message);
                    break;
                case PacketID.OtherMove:
                    // One waiting list gives one string, so a merged list reads "1@5 2@1" while
                    // two separate lists give two entries.
                    seen.Add(string.Join(" ", new OtherMoveEvent(payload.ToArray()).moveList.Select(m => $"{m.UUID}@{m.posX}")));
                    break;
                case PacketID.EnemyMoveEvent:
                    seen.Add("enemies " + string.Join(" ", new EnemyMoveEvent(payload.ToArray()).moveList.Select(e => $"{e.UUID}@{e.PosX}")));
                    break;
                default:
                    seen.Add("id " + id);
                    break;
            }
        }
        return seen;
    }

    [Fact]
    public void A_short_queue_keeps_every_move_list_in_order()
    {
        // Three entries stay well under 16, so player 1 may appear twice and nothing is
        // superseded.
        var q = new OutgoingQueue(coalesceDepth: 16);
        q.EnqueueMoves([Move(1, 1)], 0);
        q.Enqueue(Chat("c"), 0);
        q.EnqueueMoves([Move(1, 2)], 0);

        Assert.Equal(["1@1", "c", "1@2"], Drain(q));
        Assert.Equal(0, q.Superseded);
    }

    [Fact]
    public void A_deep_queue_merges_new_positions_into_the_waiting_list_and_keeps_the_others()
    {
        var q = new OutgoingQueue(coalesceDepth: 2);
        q.EnqueueMoves([Move(1, 1), Move(2, 1)], 0);
        q.Enqueue(Chat("c1"), 0);
        q.EnqueueMoves([Move(1, 5)], 0);           // deep: player 1's old position is superseded, player 2's stays
        // No enemy list is waiting yet, so this one takes its own place behind c1. The next call
        // then replaces position 1 with 2 inside it.
        q.EnqueueEnemies([new EnemyInfoPacket { UUID = 9, PosX = 1 }], 0);
        q.EnqueueEnemies([new EnemyInfoPacket { UUID = 9, PosX = 2 }], 0);
        q.Enqueue(Chat("c2"), 0);

        Assert.Equal(["1@5 2@1", "c1", "enemies 9@2", "c2"], Drain(q));
        // One player position and one enemy position were replaced. Player 2's entry was carried
        // over, so it does not count.
        Assert.Equal(2, q.Superseded);
    }

    [Fact]
    public void A_logout_seals_the_lists_before_it()
    {
        var q = new OutgoingQueue(coalesceDepth: 1);
        q.EnqueueMoves([Move(1, 1)], 0);
        // At depth 1 the queue is already deep. Without the seal, 1@7 would merge into the first
        // list and the logout after it would remove the returned player.
        q.Enqueue(PacketFrame.Encode(new OtherPlayerLogoutEvent { uuid = 1 }), 0, sealsPositions: true);
        // Player 1 came back: its new position must not land before the logout that removed it.
        q.EnqueueMoves([Move(1, 7)], 0);

        Assert.Equal(["1@1", "id " + PacketID.OtherPlayerLogout, "1@7"], Drain(q));
    }

    [Fact]
    public void A_list_being_written_takes_no_more_positions()
    {
        var q = new OutgoingQueue(coalesceDepth: 1);
        q.EnqueueMoves([Move(1, 1)], 0);
        q.Enqueue(Chat("c"), 0);
        var first = new List<OutgoingQueue.Taken>();
        // This takes the move list and leaves the chat line waiting, so 1@2 has no list to join
        // and must queue behind "c".
        q.TakeBatch(first, 1);
        q.EnqueueMoves([Move(1, 2)], 0);

        Assert.Equal(["c", "1@2"], Drain(q));
    }

    [Fact]
    public async Task The_writer_wakes_for_each_frame_and_ends_after_completion_once_drained()
    {
        var q = new OutgoingQueue(coalesceDepth: 16);
        // Bounds the waits below: a missed wake-up ends in a cancellation after ten seconds
        // instead of a hung test.
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var waiting = q.WaitAsync(cancel.Token);
        Assert.False(waiting.IsCompleted);
        q.Enqueue(Chat("a"), 0);
        q.Enqueue(Chat("b"), 0);
        Assert.True(await waiting);
        var taken = new List<OutgoingQueue.Taken>();
        // One wake-up can stand for several frames, so the reader takes all that is there.
        Assert.Equal(2, q.TakeBatch(taken, 1 << 20));

        q.Enqueue(Chat("c"), 0);
        q.Complete();
        // Completion refuses new frames but keeps "c", which was accepted before it. The wait
        // reports true until that is taken, then false on repeated calls.
        Assert.False(q.Enqueue(Chat("late"), 0));
        Assert.True(await q.WaitAsync(cancel.Token));
        Assert.Equal(1, q.TakeBatch(taken, 1 << 20));
        Assert.False(await q.WaitAsync(cancel.Token));
        Assert.False(await q.WaitAsync(cancel.Token));
    }

    [Fact]
    public void Chat_pace_allows_a_burst_then_one_a_second_and_refusals_cost_nothing()
    {
        var now = TimeSpan.Zero;
        // The lambda captures the variable itself, so each later change to now is what the limiter
        // reads as the time.
        var pace = new RateLimiter(5, 1, () => now);
        Assert.All(Enumerable.Range(0, 5), _ => Assert.True(pace.TryTake()));
        Assert.False(pace.TryTake());
        now += TimeSpan.FromMilliseconds(500);
        Assert.False(pace.TryTake());
        now += TimeSpan.FromMilliseconds(500);
        // Refused attempts did not push the next line back.
        Assert.True(pace.TryTake());
        Assert.False(pace.TryTake());
        now += TimeSpan.FromSeconds(60);
        // Sixty seconds at one a second would give 60, but the allowance is capped at the burst of
        // 5, so half of the ten attempts pass.
        Assert.Equal(5, Enumerable.Range(0, 10).Count(_ => pace.TryTake()));
    }
}
