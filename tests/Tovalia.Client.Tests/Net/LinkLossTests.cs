using System.Buffers.Binary;
using Network;
using Tovalia.Engine;

namespace Tovalia.Client.Tests.Net;

/// <summary>
/// A stream that cannot be valid any more, or a server that stops answering, is a lost link: the player is back
/// at the first title with the message, the waiting flows are abandoned, and nothing of the broken stream reaches
/// a handler.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public class LinkLossTests
{
    private static byte[] Chat(string name, string message) => TestPeer.Frame(new ChatSayEvent { playerName = name, message = message });

    private static byte[] WithLength(byte[] frame, int length)
    {
        var copy = frame.ToArray();
        BinaryPrimitives.WriteUInt16LittleEndian(copy.AsSpan(2), (ushort)length);
        return copy;
    }

    public static TheoryData<string, byte[]> BrokenStreams() => new()
    {
        // The header claims more than the frame holds: it swallows the start of the next frame.
        { "length too long", [.. WithLength(Chat("A", "hi"), 11), .. Chat("B", "next"), .. Chat("C", "more")] },
        // The header claims less: the rest of the payload is read as the next header.
        { "length too short", [.. WithLength(Chat("A", "hello there"), 3), .. Chat("B", "next")] },
        // A list count its payload cannot hold (once decoded as tens of thousands of default enemies).
        { "list count past its payload", TestPeer.Frame(PacketID.EnemyMoveEvent, [0x50, 0xC3, .. new EnemyInfoPacket { UUID = 5 }.Serialize()]) },
        // An ID no message has, claiming most of a frame: a header read from the middle of a payload.
        { "unknown id, implausible length", [.. TestPeer.Frame(40_001, new byte[LinkGuard.MaxUnknownPayload + 1]), .. Chat("B", "next")] },
        // A response with bytes its fields do not take.
        { "response with bytes left over", TestPeer.Frame(PacketID.PlayerMove, [0, 0]) },
    };

    [Theory]
    [MemberData(nameof(BrokenStreams))]
    public void A_stream_that_cannot_be_valid_returns_to_the_title_with_the_message(string what, byte[] bytes)
    {
        using var h = new NetHarness();
        var peer = h.Connected();
        var waiting = h.Net.SendPacketResAsync<PlayerMoveRes>(new PlayerMove());
        Assert.Equal(PacketID.PlayerMove, peer.ReceiveFrame().id);

        peer.Send(bytes);
        h.Until(() => h.Scene == "title1", $"{what}: the first title scene loaded");

        AssertToldAtTitle(h);
        Assert.Equal(1, h.Lines.Count(l => l.StartsWith("The connection to the server is no longer usable: ", StringComparison.Ordinal)));
        Assert.DoesNotContain(h.Recorder.Calls, c => c.call == "RecvEnemyMove");
        Assert.DoesNotContain(h.Recorder.Calls, c => c.call == "AddMessage" && ((string)c.arg!).StartsWith("B", StringComparison.Ordinal));
        h.Until(() => waiting.IsCompleted, "the waiting flow ended");
        Assert.True(waiting.IsCanceled, "the waiting flow ends without an answer, not with garbage");
        Assert.Empty(h.Net.WaitingRequests);
    }

    [Fact]
    public void Frames_before_the_broken_one_are_still_dispatched()
    {
        using var h = new NetHarness();
        var peer = h.Connected();

        peer.Send([.. Chat("A", "first"), .. WithLength(Chat("B", "broken"), 2), .. Chat("C", "after")]);
        h.Until(() => h.Scene == "title1", "the first title scene loaded");

        Assert.Equal(["A : first"], h.Recorder.Calls.Where(c => c.call == "AddMessage").Select(c => (string)c.arg!));
    }

    [Fact]
    public void A_request_left_unanswered_loses_the_link_while_events_keep_arriving()
    {
        using var h = new NetHarness();
        ClientSettings.Set("REQUEST_TIMEOUT_MS", "400");
        var peer = h.Connected();
        var waiting = h.Net.SendPacketResAsync<PlayerMoveRes>(new PlayerMove());
        Assert.Equal(PacketID.PlayerMove, peer.ReceiveFrame().id);

        // The server talks but never answers: events alone do not keep the link.
        var started = System.Diagnostics.Stopwatch.StartNew();
        h.Until(() =>
        {
            if (h.Scene == "title1") return true;
            try { peer.Send(Chat("A", "tick")); } catch (IOException) { } // closed by the client meanwhile
            return false;
        }, "the first title scene loaded");

        Assert.True(started.ElapsedMilliseconds >= 400, $"lost after {started.ElapsedMilliseconds} ms, before the timeout");
        AssertToldAtTitle(h);
        Assert.Equal(1, h.Lines.Count(l => l.Contains("PlayerMoveRes was not answered within 400 ms", StringComparison.Ordinal)));
        h.Until(() => waiting.IsCompleted, "the waiting flow ended");
        Assert.True(waiting.IsCanceled);
    }

    [Fact]
    public void A_request_answered_in_time_keeps_the_link()
    {
        using var h = new NetHarness();
        ClientSettings.Set("REQUEST_TIMEOUT_MS", "400");
        var peer = h.Connected();
        for (int i = 0; i < 4; i++)
        {
            var task = h.Net.SendPacketResAsync<PlayerMoveRes>(new PlayerMove());
            Assert.Equal(PacketID.PlayerMove, peer.ReceiveFrame().id);
            h.Deliver(peer, new PlayerMoveRes());
            h.Until(() => task.IsCompleted, "the answer arrived");
            Thread.Sleep(150);
        }
        h.Host.Step(3);
        Assert.Equal("game", h.Scene);
        Assert.Equal(NetworkManager.State.Connect, h.Net.ConnectionState);
    }

    [Fact]
    public void A_backlog_past_its_bound_loses_the_link()
    {
        using var h = new NetHarness();
        var peer = h.Connected();
        // Valid frames, far more than the client dispatches while they arrive.
        var frame = Chat("A", "x");
        var flood = new byte[(LinkGuard.MaxBacklogBytes / frame.Length + 20_000) * frame.Length];
        for (int i = 0; i < flood.Length; i += frame.Length) frame.CopyTo(flood, i);
        var sending = Task.Run(() =>
        {
            try { peer.Send(flood); } catch (IOException) { } // the client closes under it
        });

        h.Until(() => h.Scene == "title1", "the first title scene loaded");

        Assert.Equal(1, h.Lines.Count(l => l.Contains("received bytes wait undispatched", StringComparison.Ordinal)));
        AssertToldAtTitle(h);
        sending.Wait(NetHarness.Wait);
    }

    [Fact]
    public void A_closed_connection_is_told_too_and_a_new_connection_clears_the_notice()
    {
        using var h = new NetHarness();
        var peer = h.Connected();
        peer.CloseClient();
        h.Until(() => h.Scene == "title1", "the first title scene loaded");
        AssertToldAtTitle(h);

        // Lost again, and connected again before any title told it: the new connection has nothing to tell.
        peer = h.Connected();
        peer.CloseClient();
        h.Until(() => h.Net.LinkLostUntold, "the loss was noticed");
        h.Connected();
        Assert.False(h.Net.LinkLostUntold);
    }

    private static void AssertToldAtTitle(NetHarness h)
    {
        h.Until(() => Dialog() is { IsOpen: true }, "the notice opened");
        Assert.Equal(LinkLostNotice.Text, Dialog()!.mainText_!.Text);
        Assert.False(h.Net.LinkLostUntold);
        Assert.Equal(NetworkManager.State.Initialize, h.Net.ConnectionState);
    }

    private static CommonDialog? Dialog()
        => Runtime.Current!.FindObjectsOfType<CommonDialog>().FirstOrDefault(d => d.SceneObject.Name == "LinkLostDialog");
}
