/*
 * Runs NetworkManager against real loopback sockets to check how it connects, waits, gives up and
 * starts over. Endpoints opens the two address families on one port in a chosen state, and
 * NetHarness supplies the manager, its log lines and the frames that drive it. Network work
 * advances with frames, so tests step the host or use h.Until to wait for a condition instead of
 * sleeping. Outcomes are read from the connection state, the log and what the peers saw.
 */
using System.Net;
using System.Net.Sockets;
using Network;

namespace Tovalia.Client.Tests.Net;

/// <summary>
/// Being in one xUnit collection keeps these classes from running in parallel with each other,
/// which matters as they share state of the process.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public class ConnectionTests
{
    /// <summary>
    /// Nothing leaves the port closed, so a connect is refused at once. Silent holds the port but
    /// leaves the connect unanswered, so only a timeout or a replacement ends it.
    /// </summary>
    public enum Side { Nothing, Listening, Silent }

    /// <summary>Listeners on ::1 and 127.0.0.1 sharing one port, each side as the case asks.</summary>
    private sealed class Endpoints : IDisposable
    {
        /// <summary>
        /// Holds what has been opened so far, including silent peers that no property exposes, so
        /// that a retry or Dispose can close it all.
        /// </summary>
        private readonly List<IDisposable> owned_ = [];

        public Endpoints(Side v6, Side v4)
        {
            // The port is probed on IPv4 only and released before use, so it may be taken on ::1
            // or by another process in the meantime. Each failure closes the half-opened pair and
            // picks a new port; the eleventh failure is passed on to the test.
            for (int attempt = 0; ; attempt++)
            {
                try
                {
                    Port = FreePort();
                    V6 = Open(IPAddress.IPv6Loopback, v6);
                    V4 = Open(IPAddress.Loopback, v4);
                    return;
                }
                catch (SocketException) when (attempt < 10)
                {
                    foreach (var o in owned_) o.Dispose();
                    owned_.Clear();
                }
            }
        }

        public int Port { get; private set; }
        public TestPeer? V6 { get; private set; }
        public TestPeer? V4 { get; private set; }

        private static int FreePort()
        {
            // Port 0 lets the system choose a free port. The probe is closed on return, because
            // the real listeners have to bind the same number.
            using var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            return ((IPEndPoint)probe.LocalEndpoint).Port;
        }

        /// <summary>
        /// Returns a peer only for Listening. For Silent the socket is owned but null is returned,
        /// so a test asking whether it was connected gets false.
        /// </summary>
        private TestPeer? Open(IPAddress address, Side side)
        {
            switch (side)
            {
                case Side.Listening:
                    var peer = new TestPeer(address, Port);
                    owned_.Add(peer);
                    return peer;
                case Side.Silent:
                    owned_.Add(new SilentPeer(address, Port));
                    return null;
                default:
                    return null;
            }
        }

        public void Dispose()
        {
            foreach (var o in owned_) o.Dispose();
        }
    }

    [Theory]
    [InlineData(Side.Listening, Side.Listening, "::1")]       // IPv6 answers: no IPv4 attempt needed
    [InlineData(Side.Nothing, Side.Listening, "127.0.0.1")]   // IPv6 refused: IPv4 used
    [InlineData(Side.Silent, Side.Listening, null)]           // IPv6 never answers: false, IPv4 not tried
    [InlineData(Side.Nothing, Side.Silent, null)]             // IPv4 never answers
    [InlineData(Side.Nothing, Side.Nothing, null)]            // both refused
    public void Connect_tries_IPv6_then_IPv4_on_error_only(Side v6, Side v4, string? expectedRemote)
    {
        using var h = new NetHarness(connectTimeoutMs: 300);
        using var ends = new Endpoints(v6, v4);

        bool connected = h.Connect(ends.Port);

        // A null expectedRemote stands for a connect that must give false; otherwise it is the
        // address that must appear in the log.
        Assert.Equal(expectedRemote is not null, connected);
        Assert.Equal(connected ? NetworkManager.State.Connect : NetworkManager.State.Initialize, h.Net.ConnectionState);
        var prefix = $"サーバー({expectedRemote}:{ends.Port})と接続しました(";
        Assert.Equal(connected ? 1 : 0, h.Lines.Count(l => l.StartsWith(prefix, StringComparison.Ordinal) && l.EndsWith(")。", StringComparison.Ordinal)));
        // The peers are asked as well as the log, so an extra attempt on the address that was not
        // needed would be noticed.
        Assert.Equal(expectedRemote == "::1", ends.V6?.WasConnected() ?? false);
        Assert.Equal(expectedRemote == "127.0.0.1", ends.V4?.WasConnected() ?? false);
        // The timeout line is expected once if a silent side was reached: IPv6 itself, or IPv4
        // after IPv6 refused. Silent IPv6 with a listening IPv4 gives one line and no second
        // attempt.
        bool silentReached = v6 == Side.Silent || v6 == Side.Nothing && v4 == Side.Silent;
        Assert.Equal(silentReached ? 1 : 0, h.Lines.Count(l => l.EndsWith($":{ends.Port} did not finish within 300 ms.", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(Side.Silent, Side.Nothing)]    // the IPv6 attempt never answers
    [InlineData(Side.Nothing, Side.Silent)]    // IPv6 refused, then IPv4 never answers
    public void Frames_keep_advancing_while_a_connect_that_is_never_answered_is_pending(Side v6, Side v4)
    {
        // The timeout is a minute, far longer than 30 frames should take, so the connect cannot
        // end by itself during the loop.
        using var h = new NetHarness(connectTimeoutMs: 60_000);
        using var ends = new Endpoints(v6, v4);
        var connecting = h.Net.ConnectAsync(ends.Port);
        Assert.True(h.Net.Connecting);

        long first = h.Host.Runtime.FrameCount;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double maxGapMs = 0;
        while (h.Host.Runtime.FrameCount - first < 30)
        {
            double before = clock.Elapsed.TotalMilliseconds;
            h.Host.Step();
            // The longest frame is only printed, not asserted, since it depends on the machine. A
            // frame that blocked until the connect ended is caught by the IsCompleted check after
            // the loop.
            maxGapMs = Math.Max(maxGapMs, clock.Elapsed.TotalMilliseconds - before);
        }
        Console.WriteLine($"connect pending: 30 frames in {clock.ElapsedMilliseconds} ms, longest frame {maxGapMs:F1} ms");
        Assert.False(connecting.IsCompleted, "the connect should still be waiting for its answer");

        // Replacing the pending attempt ends it with false; nothing of it is adopted.
        var peer = h.Peer();
        Assert.True(h.Connect(peer.Port));
        h.Until(() => connecting.IsCompleted, "the replaced connect ended");
        // Result is read only once the task is complete, so it cannot block the thread that has to
        // step the frames.
        Assert.False(connecting.Result);
        Assert.Equal(NetworkManager.State.Connect, h.Net.ConnectionState);
        Assert.False(h.Net.Connecting);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(65536)]
    public void Connect_with_an_invalid_port_gives_false(int port)
    {
        using var h = new NetHarness();
        // Port numbers outside 1 to 65535 give a plain false, with no exception to catch, and
        // leave the state as it was.
        Assert.False(h.Connect(port));
        Assert.Equal(NetworkManager.State.Initialize, h.Net.ConnectionState);
    }

    public enum Loss { PeerCloses, PeerResets, ConnectAgain }

    [Theory]
    [InlineData(Loss.PeerCloses)]
    [InlineData(Loss.PeerResets)]
    [InlineData(Loss.ConnectAgain)]
    public void A_new_connection_starts_with_no_waiting_requests_and_an_empty_buffer(Loss loss)
    {
        using var h = new NetHarness();
        var old = h.Connected();
        var stale = h.Net.SendPacketResAsync<PlayerMoveRes>(new PlayerMove());
        bool staleCallback = false;
        // Two requests wait in the two available ways, as a task and as a callback, because both
        // must be ended with the connection.
        h.Net.SendPacketRes<PlayerMoveRes>(new PlayerMove(), _ => staleCallback = true);
        old.Send(0x0C, 0x00, 0x01); // the start of a response that never finishes
        h.Until(() => h.Net.BufferedBytes == 3, "the partial frame was read");

        if (loss == Loss.ConnectAgain)
        {
            // The second connect is made while the old connection is still up, so the clean-up
            // must come from connecting, not from noticing a loss.
            var fresh = h.Peer();
            Assert.True(h.Connect(fresh.Port));
            Check(fresh);
            return;
        }

        old.CloseClient(reset: loss == Loss.PeerResets);
        h.Until(() => h.Net.ConnectionState == NetworkManager.State.Initialize, "the loss was noticed");
        h.Until(() => h.Scene == "title1", "the first title scene loaded");
        // Extra frames give a repeated loss report or a late change of state the chance to appear
        // before the counts are checked.
        h.Host.Step(10);
        Assert.Equal(1, h.Count("The connection to the server was lost."));
        Assert.Equal(NetworkManager.State.Initialize, h.Net.ConnectionState);

        Check(h.Connected());

        // Shared by the three cases. It expects a fresh connection and exactly one clean-up line
        // for the two old requests, however the old connection ended.
        void Check(TestPeer peer)
        {
            Assert.Empty(h.Net.WaitingRequests);
            Assert.Equal(0, h.Net.BufferedBytes);
            Assert.Equal(1, h.Count("Ended 2 request(s) still waiting on the old connection."));

            // A response on the new connection finds nobody: the old requests are gone.
            h.Deliver(peer, new PlayerMoveRes { stamina = 1 });
            Assert.Equal(1, h.Count("Error No Recv id=12"));

            // Framing starts afresh: the old partial header does not swallow the new frame.
            var current = h.Net.SendPacketResAsync<PlayerMoveRes>(new PlayerMove());
            h.Deliver(peer, new PlayerMoveRes { stamina = 2 });
            h.Until(() => current.IsCompleted, "the new request completed");
            // Stamina 2 marks the second answer; a 1 would mean that the earlier, unclaimed answer
            // had been kept and handed to this request.
            Assert.Equal(2, NetHarness.Result(current).stamina);

            // The old callback gets a few more frames in which it could wrongly run.
            h.Host.Step(3);
            // A move answer has no result code to fail with: the old wait is cancelled and its callback never runs.
            Assert.True(stale.IsCanceled);
            Assert.False(staleCallback);
        }
    }
}
