/*
 * Checks the server's TLS mode with a self-signed certificate made afresh for each test.
 * InitializeAsync writes the certificate and key to a PEM file and starts a server that uses it;
 * Pinned later compares what a client is shown with that same certificate. One test plays through
 * both the back-end and the game port, one sends plain bytes to the TLS port, and one uses the
 * ordinary system checks. ConnectAsync and RequestAsync here work directly on an SslStream, with
 * no background reader.
 */
using System.Net;
using System.Net.Http.Json;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using Network;
using Tovalia.Server.Hosting;

namespace Tovalia.Server.Tests;

/// <summary>
/// With a certificate the game port and the back-end speak TLS, the protocol inside unchanged; a client that pins
/// the certificate plays, a plain or failed handshake ends only that connection.
/// </summary>
public sealed class TlsTests : IAsyncLifetime
{
    /// <summary>
    /// Holds both the PEM file and the server's data, so deleting it at the end removes the two
    /// together.
    /// </summary>
    private readonly string dir_ = Path.Combine(Path.GetTempPath(), "tovalia-tls-" + Guid.NewGuid().ToString("N"));
    private X509Certificate2 cert_ = null!;
    private EmbeddedServer server_ = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(dir_);
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256);
        var san = new SubjectAlternativeNameBuilder();
        // The clients connect to localhost or the loopback address, so the certificate names both.
        san.AddDnsName("localhost");
        san.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(san.Build());
        // Valid from a day ago to a day ahead, so a small clock difference cannot make it invalid.
        cert_ = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // One PEM file with the certificate and its key, as an operator would hand it over.
        var pem = Path.Combine(dir_, "server.pem");
        await File.WriteAllTextAsync(pem, cert_.ExportCertificatePem() + "\n" + key.ExportPkcs8PrivateKeyPem());
        server_ = await EmbeddedServer.StartAsync(new ServerOptions
        {
            DataDirectory = dir_,
            LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
            AssetsDirectory = Path.Combine(AppContext.BaseDirectory, "assets"),
            TlsCertificateFile = pem,
        });
    }

    public async Task DisposeAsync()
    {
        // The server must stop before its data folder is deleted.
        await server_.StopAsync();
        try { Directory.Delete(dir_, true); } catch (IOException) { }
    }

    /// <summary>
    /// Both sides are the hexadecimal SHA-1 hash of the certificate. A peer that presents none is
    /// refused.
    /// </summary>
    private bool Pinned(X509Certificate? presented) => presented is not null && presented.GetCertHashString() == cert_.Thumbprint;

    private async Task<SslStream> ConnectAsync()
    {
        var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, server_.GamePort);
        // The callback's answer decides alone: chain and name errors are ignored, so the
        // self-signed certificate passes only because its hash matches.
        var ssl = new SslStream(tcp.GetStream(), false, (_, c, _, _) => Pinned(c));
        await ssl.AuthenticateAsClientAsync("localhost");
        return ssl;
    }

    /// <summary>
    /// Reads exactly one frame: the ID at offset 0, the payload length at offset 2, then that many
    /// bytes. It does not skip events, so an event arriving before the response fails the ID check.
    /// </summary>
    private static async Task<T> RequestAsync<T>(Stream s, Packet request) where T : Packet, new()
    {
        await s.WriteAsync(PacketFrame.Encode(request));
        var header = new byte[PacketFrame.HeaderSize];
        // Only the wait for the header is bounded, at 10 seconds; a payload cut short by a close
        // makes ReadExactlyAsync throw.
        await s.ReadExactlyAsync(header).AsTask().WaitAsync(TimeSpan.FromSeconds(10));
        var payload = new byte[BitConverter.ToUInt16(header, 2)];
        await s.ReadExactlyAsync(payload);
        var response = new T();
        Assert.Equal(response.ID, BitConverter.ToUInt16(header, 0));
        response.Deserialize(payload);
        return response;
    }

    [Fact]
    public async Task A_client_pinning_the_certificate_logs_in_and_plays_over_TLS()
    {
        Assert.Equal("https", server_.BackendUrl.Scheme);
        // The back-end must show the same certificate as the game port, since both clients use
        // Pinned.
        using var http = new HttpClient(new HttpClientHandler { ServerCertificateCustomValidationCallback = (_, c, _, _) => Pinned(c) })
            { BaseAddress = server_.BackendUrl };
        var login = await (await http.PostAsJsonAsync("/login", new { customId = Guid.NewGuid().ToString(), createAccount = true }))
            .Content.ReadFromJsonAsync<JsonElement>();
        var token = login.GetProperty("token").GetString()!;

        await using var game = await ConnectAsync();
        Assert.Equal(ResultCode.Success, (await RequestAsync<PlayerCreateRes>(game, new PlayerCreate { backendID = token, playerName = "tls", face = 1, hair = 1 })).result);
        Assert.Equal(ResultCode.Success, (await RequestAsync<PlayerLoginRes>(game, new PlayerLogin { backendID = token })).result);
    }

    [Fact]
    public async Task Plain_bytes_on_the_TLS_port_end_that_connection_only()
    {
        using var plain = new TcpClient();
        await plain.ConnectAsync(IPAddress.Loopback, server_.GamePort);
        var stream = plain.GetStream();
        // An ordinary game frame, valid on a port without TLS but no TLS handshake.
        await stream.WriteAsync(PacketFrame.Encode(new WorldInfo()));
        var buffer = new byte[64];
        int n;
        try
        {
            n = await stream.ReadAsync(buffer).AsTask().WaitAsync(TimeSpan.FromSeconds(10));
        }
        catch (IOException)
        {
            // A reset connection counts like an orderly close with 0 bytes.
            n = 0;
        }
        // No game frame comes back: at most a TLS alert, then the close.
        Assert.True(n == 0 || buffer[0] == 0x15, $"{n} bytes, first {buffer[0]:X2}");

        // A new TLS connection that still gets an answer shows that the failed handshake did not
        // stop the listener.
        await using var game = await ConnectAsync();
        Assert.True((await RequestAsync<WorldInfoRes>(game, new WorldInfo())).worldTime >= 0);
    }

    [Fact]
    public async Task A_client_checking_against_system_trust_refuses_the_self_made_certificate()
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, server_.GamePort);
        // Without a callback SslStream applies the platform's own validation. The name localhost
        // does match the certificate, so the refusal comes from the untrusted issuer.
        using var ssl = new SslStream(tcp.GetStream());
        await Assert.ThrowsAsync<System.Security.Authentication.AuthenticationException>(() => ssl.AuthenticateAsClientAsync("localhost"));
    }
}
