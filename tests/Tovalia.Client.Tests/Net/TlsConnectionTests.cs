using System.Buffers.Binary;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using Network;

namespace Tovalia.Client.Tests.Net;

/// <summary>
/// The game connection over TLS: with the server's certificate pinned the frames flow both ways as over plain TCP;
/// another pinned certificate, or a certificate the system does not trust, is refused with a line that says why,
/// and the connect gives false as for a server that is down.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class TlsConnectionTests : IDisposable
{
    private readonly string dir_ = Path.Combine(Path.GetTempPath(), "tovalia-tls-client-" + Guid.NewGuid().ToString("N"));
    private readonly TestCertificate server_;
    private readonly TestCertificate other_;

    public TlsConnectionTests()
    {
        server_ = new TestCertificate(dir_, "server");
        other_ = new TestCertificate(dir_, "other");
    }

    public void Dispose()
    {
        server_.Dispose();
        other_.Dispose();
        try { Directory.Delete(dir_, true); } catch (IOException) { }
    }

    /// <summary>A TLS game server stand-in on 127.0.0.1 that answers each request frame with one frame.</summary>
    private sealed class TlsPeer : IDisposable
    {
        private readonly TcpListener listener_ = new(IPAddress.Loopback, 0);
        private readonly Task<SslStream?> accepted_;

        public TlsPeer(TestCertificate cert)
        {
            listener_.Start();
            Port = ((IPEndPoint)listener_.LocalEndpoint).Port;
            accepted_ = Task.Run(async () =>
            {
                var tcp = await listener_.AcceptTcpClientAsync();
                var ssl = new SslStream(tcp.GetStream(), false);
                try
                {
                    await ssl.AuthenticateAsServerAsync(new SslServerAuthenticationOptions { ServerCertificate = cert.Certificate });
                    return ssl;
                }
                catch (Exception e) when (e is IOException or System.Security.Authentication.AuthenticationException)
                {
                    await ssl.DisposeAsync();
                    return null;
                }
            });
        }

        public int Port { get; }

        public SslStream Stream
        {
            get
            {
                Assert.True(accepted_.Wait(NetHarness.Wait), "no TLS client arrived");
                return accepted_.Result ?? throw new InvalidOperationException("the handshake failed");
            }
        }

        public (ushort id, byte[] payload) ReceiveFrame()
        {
            var header = new byte[4];
            Assert.True(Stream.ReadExactlyAsync(header).AsTask().Wait(NetHarness.Wait), "no frame arrived");
            var payload = new byte[BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(2))];
            Stream.ReadExactly(payload);
            return (BinaryPrimitives.ReadUInt16LittleEndian(header), payload);
        }

        public void Send(byte[] bytes)
        {
            Stream.Write(bytes);
            Stream.Flush();
        }

        public void Dispose()
        {
            listener_.Stop();
            if (accepted_.IsCompletedSuccessfully) accepted_.Result?.Dispose();
        }
    }

    // The addresses stay the harness's loopback ones; the server setting only says the game port speaks TLS.
    private static void UseTls(string pinFile = "")
    {
        ClientSettings.Set("backend", "https://127.0.0.1:1/");
        ClientSettings.Set("server", "tls://127.0.0.1");
        ClientSettings.Set("server-cert", pinFile);
    }

    [Fact]
    public void With_the_pinned_certificate_requests_and_events_flow_over_TLS()
    {
        using var h = new NetHarness();
        UseTls(server_.PinFile);
        using var peer = new TlsPeer(server_);
        Assert.True(h.Connect(peer.Port), string.Join('\n', h.Lines));

        var join = h.Net.SendPacketResAsync<TownJoinRes>(new TownJoinReq { uuid = 4 });
        Assert.Equal(PacketID.TownJoin, peer.ReceiveFrame().id);
        // A burst of events and the answer in one write: all of it reaches the frame through the reader.
        var chats = Enumerable.Range(0, 50).SelectMany(i => TestPeer.Frame(new ChatSayEvent { playerName = "A", message = "m" + i }));
        peer.Send([.. chats, .. TestPeer.Frame(new TownJoinRes { result = ResultCode.Success })]);
        h.Until(() => join.IsCompleted, "the answer arrived");

        Assert.Equal(ResultCode.Success, NetHarness.Result(join).result);
        Assert.Equal(50, h.Recorder.Calls.Count(c => c.call == "AddMessage"));
        Assert.Equal(NetworkManager.State.Connect, h.Net.ConnectionState);

        // A close over TLS is a lost link as over plain TCP.
        peer.Stream.Close();
        h.Until(() => h.Scene == "title1", "the first title scene loaded");
    }

    public enum Refused { OtherPinned, NotTrusted, PinFileUnreadable }

    private const string Handshake = "The TLS handshake with the server 127.0.0.1:";

    [Theory]
    [InlineData(Refused.OtherPinned, Handshake, "is not the pinned one in")]
    [InlineData(Refused.NotTrusted, Handshake, "it is not trusted by this system")]
    [InlineData(Refused.PinFileUnreadable, "Cannot connect to the server: The pinned server certificate", "could not be read")]
    public void A_certificate_that_is_not_accepted_refuses_the_connection_with_the_reason(Refused how, string line, string reason)
    {
        using var h = new NetHarness();
        switch (how)
        {
            case Refused.OtherPinned: UseTls(other_.PinFile); break;
            case Refused.NotTrusted: UseTls(); break;
            case Refused.PinFileUnreadable:
                var garbage = Path.Combine(dir_, "garbage.crt");
                File.WriteAllText(garbage, "not a certificate");
                UseTls(garbage);
                break;
        }
        using var peer = new TlsPeer(server_);

        Assert.False(h.Connect(peer.Port));

        Assert.Equal(NetworkManager.State.Initialize, h.Net.ConnectionState);
        Assert.Single(h.Lines, l => l.StartsWith(line, StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal));
        Assert.DoesNotContain(h.Lines, l => l.Contains("と接続しました", StringComparison.Ordinal));
    }
}
