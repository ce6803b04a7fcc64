/*
 * Runs the real client headless against a server that speaks TLS, and checks one accepted and two
 * refused connections. The fixture makes two certificates and starts one server on the first;
 * xUnit shares that server among the tests of the class. The test constructor points the client
 * settings at its back-end, and each test chooses what to pin before the client connects. The
 * outcome is then read from the client's log, its dialogs and its connection state.
 */
using Microsoft.Xna.Framework;
using Network;
using Tovalia.Client;
using Tovalia.Client.Tests.Net;
using Tovalia.Engine;
using Tovalia.Server.Hosting;

namespace Tovalia.EndToEnd.Tests;

/// <summary>The reference server with a certificate made here: its game port and back-end speak TLS.</summary>
public sealed class TlsServerFixture : IAsyncLifetime
{
    private readonly string dir_ = Path.Combine(Path.GetTempPath(), "tovalia-tls-server-" + Guid.NewGuid().ToString("N"));
    public EmbeddedServer Server { get; private set; } = null!;
    public TestCertificate Certificate { get; private set; } = null!;
    /// <summary>Another certificate, pinned by a client that must refuse this server.</summary>
    public TestCertificate Other { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        // The certificates are made before the server, because the server options name the first
        // one's file.
        Certificate = new TestCertificate(dir_, "server");
        Other = new TestCertificate(dir_, "other");
        Server = await EmbeddedServer.StartAsync(new ServerOptions
        {
            DataDirectory = dir_,
            ClientVersions = ["1.0.0"],
            LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
            AssetsDirectory = Path.Combine(SmokeRun.RepoRoot, "assets"),
            TlsCertificateFile = Certificate.WithKeyFile,
        });
    }

    public async Task DisposeAsync()
    {
        // The server stops before its data folder is deleted. An IOException from the delete is
        // swallowed, so a leftover temp folder does not fail the run.
        await Server.StopAsync();
        Certificate.Dispose();
        Other.Dispose();
        try { Directory.Delete(dir_, true); } catch (IOException) { }
    }
}

/// <summary>
/// The real client against a TLS server: pinning the server's certificate it logs in and plays; pinning another
/// certificate, or trusting only the system's authorities, it refuses the server with a line saying why and shows
/// the service-unavailable dialog.
/// </summary>
[Collection(TitleCollection.Name)]
public sealed class TlsLoginTests : ClientSession, IClassFixture<TlsServerFixture>
{
    private readonly TlsServerFixture tls_;

    public TlsLoginTests(TitleServerFixture fixture, TlsServerFixture tls) : base(fixture, "tovalia-tls-")
    {
        tls_ = tls;
        // With a plain http back-end the tests would prove nothing about TLS, so the scheme is
        // checked first.
        Assert.Equal("https", tls.Server.BackendUrl.Scheme);
        ClientSettings.Set("backend", tls.Server.BackendUrl.ToString());
    }

    private string[] Lines()
    {
        // Copies the log under its lock, so that asserts enumerate a snapshot even if lines are
        // still being added.
        lock (log_) return log_.ToArray();
    }

    [Fact]
    public void With_the_pinned_certificate_the_client_logs_in_and_plays_over_TLS()
    {
        ClientSettings.Set("server-cert", tls_.Certificate.PinFile);
        Assert.True(ClientSettings.GameTls);

        var player = EnterGame("暗号の人");

        Assert.Contains(Lines(), l => l.StartsWith("サーバー(", StringComparison.Ordinal) && l.Contains($":{tls_.Server.GamePort})と接続しました(", StringComparison.Ordinal));
        // A request and its answer on the field, through the TLS stream.
        var world = NetworkManager.Instance!.SendPacketResAsync<WorldInfoRes>(new WorldInfo());
        // Frames keep running during the wait. IsCompleted is also true for a faulted or cancelled
        // task, hence the separate success check below.
        Assert.True(host_.RunUntilReal(() => world.IsCompleted, Patience), "no world answer:\n" + LogTail());
        Assert.True(world.IsCompletedSuccessfully);
        Assert.False(string.IsNullOrEmpty(player.Name));
    }

    /// <summary>
    /// Public because it is a parameter type of a public test method.
    /// </summary>
    public enum Trust { OtherPinned, SystemOnly }

    [Theory]
    [InlineData(Trust.OtherPinned, "is not the pinned one in")]
    [InlineData(Trust.SystemOnly, "it is not trusted by this system")]
    public void A_server_whose_certificate_is_not_accepted_is_refused_with_the_reason(Trust trust, string reason)
    {
        // SystemOnly pins nothing here, which leaves the fixture's certificate to be judged by the
        // system's authorities.
        if (trust == Trust.OtherPinned) ClientSettings.Set("server-cert", tls_.Other.PinFile);

        // Boots by hand instead of through EnterGame, since this run has to stop at the title.
        host_ = new HeadlessHost();
        GameBoot.Boot(host_.Runtime);
        Assert.True(host_.RunUntil(() => Runtime.Current?.FindFirstObjectOfType<TitleScene>() is not null, 60));
        host_.Step(2);
        var title = Runtime.Current!.FindFirstObjectOfType<TitleScene>()!;
        Press(title.ruleDialog_!, 0);
        Tap(new Point(Screen.Width / 2, Screen.Height / 4));

        // Either dialog ends the wait; the log line below is what ties it to the certificate.
        Assert.True(host_.RunUntilReal(() => title.manteDialog_?.IsOpen == true || title.problemDialog_?.IsOpen == true, Patience),
            "no service-unavailable dialog:\n" + LogTail());
        Assert.Contains(Lines(), l => l.Contains("the TLS handshake failed, the back-end is refused", StringComparison.Ordinal)
                                            && l.Contains(reason, StringComparison.Ordinal));
        Assert.NotEqual("game", host_.Runtime.Scenes.ActiveSceneName);
        Assert.Equal(NetworkManager.State.Initialize, NetworkManager.Instance!.ConnectionState);
    }
}
