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
}
