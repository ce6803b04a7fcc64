/*
 * Runs a Tovalia server inside the test process and gives tests ready-made clients for it.
 * InitializeAsync starts the server and points Http at its back-end; NewPlayerAsync then takes an
 * account token from that back-end and uses it on the game port to create a character and log in.
 * RestartAsync swaps both Server and Http while DataDirectory stays, so tests must read ports and
 * addresses again after it.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Network;
using Tovalia.Server.Hosting;

namespace Tovalia.Server.Tests.Support;

/// <summary>One embedded server in a temporary folder, shared by the tests of a class.</summary>
public class ServerFixture : IAsyncLifetime
{
    public string DataDirectory { get; } = Path.Combine(Path.GetTempPath(), "tovalia-test-" + Guid.NewGuid().ToString("N"));
    public EmbeddedServer Server { get; private set; } = null!;
    public HttpClient Http { get; private set; } = null!;
    /// <summary>
    /// Not reset by RestartAsync, so a name given after a restart cannot repeat one already saved
    /// in the folder.
    /// </summary>
    private int counter_;

    /// <summary>
    /// Runs after the defaults are set, so an override can replace them. It runs again for a
    /// restart and must give the same settings each time.
    /// </summary>
    protected virtual void Configure(ServerOptions options) { }

    public ServerOptions MakeOptions()
    {
        var o = new ServerOptions
        {
            DataDirectory = DataDirectory,
            LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
            AssetsDirectory = Path.Combine(AppContext.BaseDirectory, "assets"),
        };
        Configure(o);
        return o;
    }

    public virtual async Task InitializeAsync()
    {
        Server = await EmbeddedServer.StartAsync(MakeOptions());
        Http = new HttpClient { BaseAddress = Server.BackendUrl };
    }

    /// <summary>Stops and starts the server on the same folder, as after a crash or a restart.</summary>
    public async Task RestartAsync()
    {
        // The old server has fully stopped before the next one opens the same folder. Http is
        // rebuilt because BackendUrl belongs to the new server.
        Http.Dispose();
        await Server.StopAsync();
        Server = await EmbeddedServer.StartAsync(MakeOptions());
        Http = new HttpClient { BaseAddress = Server.BackendUrl };
    }

    public virtual async Task DisposeAsync()
    {
        Http.Dispose();
        await Server.StopAsync();
        try
        {
            Directory.Delete(DataDirectory, true);
        }
        catch (IOException)
        {
        }
    }

    public string UniqueName(string prefix) => prefix + Interlocked.Increment(ref counter_);

    /// <summary>Back-end login creating the account; answers the account token.</summary>
    public async Task<string> BackendLoginAsync(string customId)
    {
        var response = await Http.PostAsJsonAsync("/login", new { customId, createAccount = true });
        response.EnsureSuccessStatusCode();
        var json = await response.Content.ReadFromJsonAsync<JsonElement>();
        return json.GetProperty("token").GetString()!;
    }

    /// <summary>A connected client with a new character, logged in.</summary>
    public async Task<(TestClient Client, PlayerLoginRes Login, string Token)> NewPlayerAsync(string? name = null, int? port = null)
    {
        name ??= UniqueName("p");
        var token = await BackendLoginAsync(Guid.NewGuid().ToString());
        var client = await TestClient.ConnectAsync(port ?? Server.GamePort);
        // The character must exist before PlayerLogin with the same token can succeed.
        var created = await client.RequestAsync<PlayerCreateRes>(new PlayerCreate { backendID = token, playerName = name, face = 2, hair = 3 });
        Assert.Equal(ResultCode.Success, created.result);
        var login = await client.RequestAsync<PlayerLoginRes>(new PlayerLogin { backendID = token });
        Assert.Equal(ResultCode.Success, login.result);
        client.PlayerUuid = login.playerUUID;
        return (client, login, token);
    }
}
