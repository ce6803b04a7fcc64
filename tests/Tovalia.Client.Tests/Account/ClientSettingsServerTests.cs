/*
 * Checks how command-line options decide the embedded server, the game server addresses and the
 * use of TLS. Each test passes its arguments to ClientSettings.Load, which returns null on success
 * and an error text otherwise, and then reads the static settings. Those settings are shared by
 * the process, so they are cleared before and after each test.
 */
namespace Tovalia.Client.Tests.Account;

[Collection(ProcessStateCollection.Name)]
public sealed class ClientSettingsServerTests : IDisposable
{
    public ClientSettingsServerTests() => ClientSettings.Clear();

    public void Dispose() => ClientSettings.Clear();

    [Theory]
    [InlineData(new string[0], true, "::1", "127.0.0.1")]
    [InlineData(new[] { "--backend", "http://10.1.2.3:8080" }, false, "10.1.2.3", "10.1.2.3")]
    [InlineData(new[] { "--backend", "http://[fd00::5]:8080/" }, false, "fd00::5", "fd00::5")]
    [InlineData(new[] { "--backend", "http://10.1.2.3:8080", "--server", "game.example" }, false, "game.example", "game.example")]
    [InlineData(new[] { "--backend", "http://10.1.2.3:8080", "--RELEASE_IP4", "10.9.9.9" }, false, "10.1.2.3", "10.9.9.9")]
    public void Another_back_end_turns_the_embedded_server_off_and_points_the_game_connection_at_its_host(string[] args, bool embedded, string ip6, string ip4)
    {
        Assert.Null(ClientSettings.Load(null, args));
        Assert.Equal(embedded, ClientSettings.UseEmbeddedServer);
        Assert.Equal((ip6, ip4), (ClientSettings.ReleaseIp6, ClientSettings.ReleaseIp4));
    }

    [Theory]
    [InlineData(new string[0], false, "::1")]
    [InlineData(new[] { "--server", "tls://game.example" }, false, "::1")]                                        // the embedded server is plain
    [InlineData(new[] { "--backend", "https://10.1.2.3:8080" }, true, "10.1.2.3")]                             // a TLS server wraps both ports
    [InlineData(new[] { "--backend", "https://10.1.2.3:8080", "--server", "game.example" }, false, "game.example")] // a plain game host of its own
    [InlineData(new[] { "--backend", "http://10.1.2.3:8080", "--server", "tls://game.example" }, true, "game.example")]
    [InlineData(new[] { "--backend", "http://10.1.2.3:8080", "--server", "TLS://[fd00::5]" }, true, "fd00::5")]
    public void The_game_connection_speaks_TLS_when_the_server_or_the_back_end_says_so(string[] args, bool tls, string ip6)
    {
        Assert.Null(ClientSettings.Load(null, args));
        Assert.Equal((tls, ip6), (ClientSettings.GameTls, ClientSettings.ReleaseIp6));
    }

    [Theory]
    [InlineData("--server", "tls://")]
    [InlineData("--server", "http://game.example")]
    [InlineData("--server", "tls://game.example/path")]
    [InlineData("--server-cert", "/no/such/certificate.pem")]
    public void A_server_address_or_pinned_file_that_cannot_work_is_refused_at_start(string option, string value)
    {
        // The back-end address is valid in each case, so the error can only come from the added
        // option.
        var error = ClientSettings.Load(null, ["--backend", "https://10.1.2.3:8080", option, value]);
        Assert.NotNull(error);
        // The message must name the option without its leading dashes, for example server-cert.
        Assert.Contains(option.TrimStart('-'), error, StringComparison.Ordinal);
    }
}
