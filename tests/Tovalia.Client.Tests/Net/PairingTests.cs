/*
 * Checks how responses find the requests waiting for them, and what becomes of a request that
 * can't be written. Each test boots a NetHarness and, except in the unconnected case, a TestPeer
 * that plays the server. Requests go out through NetworkManager, the peer reads them in stream
 * order with ReceiveFrame, and Deliver or Until then steps frames on the test thread until the
 * answer is dispatched.
 */
using Network;

namespace Tovalia.Client.Tests.Net;

/// <summary>
/// NetHarness changes static state (ClientSettings, Log, Application), and xUnit runs the classes
/// of one collection one after another, so their harnesses don't overlap.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public class PairingTests
{
    /// <summary>
    /// Task&lt;T&gt; is not covariant, so awaiting and upcasting lets tasks of different response
    /// types share one list.
    /// </summary>
    private static async Task<Packet> AsPacket<T>(Task<T> task) where T : Packet => await task;

    /// <summary>
    /// A row holds a label, the requests, how to send one, the ID the responses are framed with,
    /// and the responses in expected order. In the second row both answers travel under 500, so the
    /// ID alone can't tell TownInfoRes from SkillListInfoRes; the oldest waiting request decides.
    /// </summary>
    public static TheoryData<string, Packet[], Func<NetworkManager, Packet, Task<Packet>>, ushort, Packet[]> SharedIdCases => new()
    {
        {
            "two PlayerMove",
            [new PlayerMove { posX = 1, posY = -2 }, new PlayerMove { posX = 3, posY = 4 }],
            (nm, p) => AsPacket(nm.SendPacketResAsync<PlayerMoveRes>(p)),
            12,
            [new PlayerMoveRes { stamina = 7 }, new PlayerMoveRes { stamina = 9 }]
        },
        {
            "TownInfoReq then SkillListInfoReq",
            [new TownInfoReq(), new SkillListInfoReq()],
            (nm, p) => p is TownInfoReq
                ? AsPacket(nm.SendPacketResAsync<TownInfoRes>(p))
                : AsPacket(nm.SendPacketResAsync<SkillListInfoRes>(p)),
            500,
            [new TownInfoRes { uuid = 5, name = "Port" }, new SkillListInfoRes { skills = [new SkillPacket()] }]
        },
    };

    [Theory]
    [MemberData(nameof(SharedIdCases))]
    public void Responses_with_one_ID_complete_the_waiting_requests_oldest_first(
        string name, Packet[] requests, Func<NetworkManager, Packet, Task<Packet>> send, ushort id, Packet[] responses)
    {
        _ = name;
        using var h = new NetHarness();
        var peer = h.Connected();
        // ToList runs the lazy Select once, so both requests are waiting before the first answer
        // goes out.
        var tasks = requests.Select(r => send(h.Net, r)).ToList();

        foreach (var request in requests)
        {
            var (sentId, payload) = peer.ReceiveFrame();
            Assert.Equal(request.ID, sentId);
            Assert.Equal(request.Serialize(), payload);
        }

        for (int i = 0; i < responses.Length; i++)
        {
            h.Deliver(peer, TestPeer.Frame(id, responses[i].Serialize()));
            // Deliver returns once the frame is cut; the wrapped task may finish a step later.
            h.Until(() => tasks[i].IsCompleted, $"request {i} completed");
            // With i = 0 the second request must still be waiting; on the last pass nothing is
            // left to check.
            Assert.All(tasks.Skip(i + 1), t => Assert.False(t.IsCompleted));
            var got = NetHarness.Result(tasks[i]);
            Assert.IsType(responses[i].GetType(), got);
            Assert.Equal(responses[i].Serialize(), got.Serialize());
        }
        Assert.Empty(h.Net.WaitingRequests);
    }

    [Fact]
    public void SendPacketRes_logs_send_then_calls_back_before_logging_recv()
    {
        using var h = new NetHarness();
        var peer = h.Connected();
        // Starts at -1 so that the final 0 shows both that the callback ran and that no recv line
        // existed yet.
        int linesAtCallback = -1;
        PlayerMoveRes? got = null;

        h.Net.SendPacketRes<PlayerMoveRes>(new PlayerMove { posX = 2 }, res =>
        {
            got = res;
            linesAtCallback = h.Count("recv PlayerMoveRes");
        });
        Assert.Equal(1, h.Count("send PlayerMove"));
        Assert.Equal(PacketID.PlayerMove, peer.ReceiveFrame().id);

        h.Deliver(peer, new PlayerMoveRes { stamina = 3 });
        h.Until(() => h.Count("recv PlayerMoveRes") == 1, "the response was logged");
        Assert.Equal(3, got!.stamina);
        Assert.Equal(0, linesAtCallback);
    }

    [Fact]
    public void An_awaiting_flow_resumes_on_the_main_thread_with_the_response()
    {
        using var h = new NetHarness();
        var peer = h.Connected();
        int mainThread = Environment.CurrentManagedThreadId;
        int resumedOn = 0;
        byte stamina = 0;

        async Task Flow()
        {
            var res = await h.Net.SendPacketResAsync<PlayerMoveRes>(new PlayerMove());
            resumedOn = Environment.CurrentManagedThreadId;
            stamina = res.stamina;
        }

        Task? flow = null;
        // Posting runs Flow inside Step rather than in the test body. Flow returns its task at the
        // first await, so after this step flow is set and the request is sent.
        h.Host.Runtime.SyncContext.Post(_ => flow = Flow(), null);
        h.Host.Step();
        Assert.Equal(PacketID.PlayerMove, peer.ReceiveFrame().id);
        h.Deliver(peer, new PlayerMoveRes { stamina = 4 });
        h.Until(() => flow!.IsCompleted, "the flow finished");
        Assert.Equal((mainThread, (byte)4), (resumedOn, stamina));
    }

    [Theory]
    [InlineData(65_533, true)]  // 2-byte count + text = the largest payload a frame carries
    [InlineData(65_534, false)] // one byte too many for the frame's length field
    [InlineData(70_000, false)] // too long for the text's own count
    public void A_request_too_large_for_a_frame_is_logged_and_not_written(int textBytes, bool fits)
    {
        using var h = new NetHarness();
        var peer = h.Connected();
        // One 'a' is one byte, so 65,533 + 2 = 65,535 just fits a ushort length, while 65,534 + 2
        // = 65,536 does not.
        var task = h.Net.SendPacketResAsync<ChatSayRes>(new ChatSayReq { message = new string('a', textBytes) });
        h.Net.SendPacket(new PlayerMove { posX = 1 });

        if (fits)
        {
            var chat = peer.ReceiveFrame();
            Assert.Equal((PacketID.ChatSay, textBytes + 2), (chat.id, chat.payload.Length));
        }
        Assert.Equal(fits ? 0 : 1, h.Lines.Count(l => l.StartsWith("ChatSayReq was not sent: ", StringComparison.Ordinal)));
        // The move went out through SendPacket, which expects no answer, so a count of 1 is the
        // chat request alone.
        Assert.Equal(fits ? 1 : 0, h.Net.WaitingRequests.Count);
        // Nothing half-written: the next frame on the stream is the move, whole.
        var (id, payload) = peer.ReceiveFrame();
        Assert.Equal(PacketID.PlayerMove, id);
        Assert.Equal(new PlayerMove { posX = 1 }.Serialize(), payload);
        // A request that was not written ends as a failure rather than waiting for ever.
        h.Host.Step();
        // The peer never answers the chat, so a request that fits is still pending here.
        Assert.Equal(!fits, task.IsCompleted);
        if (!fits) Assert.Equal(ResultCode.SystemError, NetHarness.Result(task).result);
    }

    [Fact]
    public void A_request_without_a_connection_is_logged_and_completes_as_a_failure()
    {
        using var h = new NetHarness();
        var task = h.Net.SendPacketResAsync<TownJoinRes>(new TownJoinReq { uuid = 3 });
        TownExitRes? called = null;
        h.Net.SendPacketRes<TownExitRes>(new TownExitReq(), res => called = res);
        // A move's answer has no result code: its defaults would read as "no stamina", so it is cancelled instead.
        var move = h.Net.SendPacketResAsync<PlayerMoveRes>(new PlayerMove());
        // The callback form returns no task to inspect, so the check is that its callback does not
        // run.
        h.Net.SendPacketRes<PlayerMoveRes>(new PlayerMove(), _ => Assert.Fail("no answer can come"));
        h.Host.Step(3);

        Assert.Equal(ResultCode.SystemError, NetHarness.Result(task).result);
        Assert.Equal(ResultCode.SystemError, called?.result);
        Assert.True(move.IsCanceled);
        Assert.Empty(h.Net.WaitingRequests);
        Assert.Equal(1, h.Count("Not connected: TownJoinReq was not sent."));
        Assert.Equal(2, h.Count("Not connected: PlayerMove was not sent."));
    }
}
