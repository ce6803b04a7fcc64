/*
 * Checks how the client cuts a received byte stream into frames and dispatches them, from the
 * bytes a test peer sends to the calls a recorder sees. Each test opens its own harness, connects
 * a peer, sends bytes and steps the host, which polls the connection. Chat events are the usual
 * probe, because a dispatched one shows up as an AddMessage call with its text. Tests that judge a
 * single poll first wait until the bytes are at the socket, or the result would depend on timing.
 */
using Network;

namespace Tovalia.Client.Tests.Net;

/// <summary>
/// xUnit does not run classes of one collection in parallel, so this class does not overlap with
/// the others that carry the same collection name.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public class FramingTests
{
    private static byte[] Chat(string name, string message) => TestPeer.Frame(new ChatSayEvent { playerName = name, message = message });

    /// <summary>
    /// Keeps the order of the calls, so comparing the list with the expected texts also checks the
    /// dispatch order.
    /// </summary>
    private static List<object?> ChatLines(Recorder r) => r.Calls.Where(c => c.call == "AddMessage").Select(c => c.arg).ToList();

    [Fact]
    public void Frames_that_arrive_together_are_all_dispatched_in_one_poll_in_order()
    {
        using var h = new NetHarness();
        var peer = h.Connected();
        // One frame per poll would take 10 s of frames to drain this.
        var burst = Enumerable.Range(0, 300).SelectMany(i => Chat("A", "m" + i)).ToArray();

        peer.Send(burst);
        // The whole burst must have arrived before the one step, or that poll would see only part
        // of it and the count of 300 would fail.
        h.WaitAtSocket(burst.Length);
        h.Host.Step();

        Assert.Equal(Enumerable.Range(0, 300).Select(i => "A : m" + i), ChatLines(h.Recorder));
        Assert.Equal(300, h.Net.LastPollFrames);
        Assert.Equal(0, h.Net.BufferedBytes);
    }

    [Fact]
    public void A_backlog_beyond_the_frame_budget_drains_over_the_next_polls_without_reordering()
    {
        using var h = new NetHarness();
        var peer = h.Connected();
        // Three full budgets and 7 frames more, so at least four polls are needed even if each one
        // uses its whole budget.
        int count = DispatchBudget.MaxFrames * 3 + 7;
        var burst = Enumerable.Range(0, count).SelectMany(i => Chat("B", "m" + i)).ToArray();

        peer.Send(burst);
        h.WaitAtSocket(burst.Length);
        h.Host.Step();
        // A range and not the exact maximum: a poll may stop before the frame limit, but it must
        // make progress.
        Assert.InRange(h.Net.LastPollFrames, 1, DispatchBudget.MaxFrames);
        Assert.True(h.Net.BufferedBytes > 0, "the rest waits for the next polls");

        h.Until(() => h.Net.BufferedBytes == 0, "the backlog drained");
        Assert.Equal(Enumerable.Range(0, count).Select(i => "B : m" + i), ChatLines(h.Recorder));
    }

    [Theory]
    [InlineData(new[] { 1 })]                 // inside the ID
    [InlineData(new[] { 3 })]                 // inside the length
    [InlineData(new[] { 4 })]                 // header complete, no payload yet
    [InlineData(new[] { 9 })]                 // inside the payload
    [InlineData(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 })] // byte by byte
    public void A_split_frame_is_dispatched_in_the_first_poll_after_its_last_byte(int[] cuts)
    {
        using var h = new NetHarness();
        var peer = h.Connected();
        var frame = Chat("A", "hi");
        // The cuts above rest on this size: a header of 4 bytes (ID, then length) and a payload of
        // 7. A cut at 9 leaves 2 bytes for the last send.
        Assert.Equal(11, frame.Length);

        int sent = 0;
        foreach (var cut in cuts)
        {
            peer.Send(frame[sent..cut]);
            sent = cut;
            // Waiting for the exact count proves that this piece was read by itself and kept, not
            // merged at the socket with the next one.
            h.Until(() => h.Net.BufferedBytes == sent, $"{sent} bytes were read");
            Assert.Empty(ChatLines(h.Recorder));
        }

        peer.Send(frame[sent..]);
        h.WaitAtSocket(frame.Length - sent);
        h.Host.Step();
        Assert.Equal(["A : hi"], ChatLines(h.Recorder));
        Assert.Equal(0, h.Net.BufferedBytes);
    }

    [Fact]
    public void A_zero_length_payload_decodes_to_defaults_and_reuses_nothing_from_an_earlier_event()
    {
        using var h = new NetHarness();
        var peer = h.Connected();

        h.Deliver(peer, Chat("A", "hi"));
        h.Deliver(peer, TestPeer.Frame(PacketID.ChatSayEvent, []));
        Assert.Equal(["A : hi", " : "], ChatLines(h.Recorder));

        // The request has to be pending before its empty answer arrives, since a response without
        // a waiting request is dropped.
        var town = h.Net.SendPacketResAsync<TownInfoRes>(new TownInfoReq());
        h.Deliver(peer, TestPeer.Frame(500, []));
        h.Until(() => town.IsCompleted, "the response completed the request");
        var res = NetHarness.Result(town);
        Assert.Equal(ResultCode.Success, res.result);
        Assert.Equal((0, "", 0, (byte)0), (res.uuid, res.name, res.exp, res.access));
        Assert.Empty(res.members);
    }

    [Theory]
    [InlineData((ushort)51000)] // BuffAddEvent has no handler
    [InlineData((ushort)65535)] // no such event
    [InlineData((ushort)12)]    // a response nobody waits for
    [InlineData((ushort)100)]   // shared response ID, nobody waits
    public void A_frame_nobody_waits_for_is_logged_and_dropped(ushort id)
    {
        using var h = new NetHarness();
        var peer = h.Connected();

        // The dropped frame counts as one of the two. Its 3 payload bytes must be skipped exactly,
        // or the chat frame after them would be read from the wrong place.
        h.Deliver(peer, [.. TestPeer.Frame(id, [1, 2, 3]), .. Chat("A", "after")], frames: 2);

        Assert.Equal(1, h.Count("Error No Recv id=" + id));
        Assert.Equal(["A : after"], ChatLines(h.Recorder));
        Assert.Equal(0, h.Net.BufferedBytes);
    }

    [Fact]
    public void Each_event_reaches_its_handler_as_a_new_object()
    {
        using var h = new NetHarness();
        var peer = h.Connected();

        h.Deliver(peer, new OtherMoveEvent { moveList = [new ObjectMovePacket(7, 1, 2)] });
        h.Deliver(peer, new OtherMoveEvent { moveList = [new ObjectMovePacket(8, 3, 4)] });

        // The recorder holds the event objects themselves, so a second decode into the first
        // object would show here.
        var events = h.Recorder.Calls.Where(c => c.call == "RecvOtherMove").Select(c => (OtherMoveEvent)c.arg!).ToList();
        Assert.Equal(2, events.Count);
        Assert.NotSame(events[0], events[1]);
        // The list decoder appends, so a reused instance would have collected both moves.
        Assert.Equal([7], events[0].moveList.Select(m => m.UUID));
        Assert.Equal([8], events[1].moveList.Select(m => m.UUID));
    }
}
