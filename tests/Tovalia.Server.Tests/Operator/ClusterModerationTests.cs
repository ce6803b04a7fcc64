/*
 * Follows a ban across a cluster of two servers, using the operator console in a real browser and
 * game clients over TCP. The fixture starts Redis and two silos that share a cluster id and
 * secrets file but keep separate data folders. The test bans a player of the second silo from the
 * first one's console, checks that both silos refuse the login, then lifts the ban from the second
 * console. Without a browser or redis-server the test is skipped.
 */
using Network;
using Tovalia.Server.Hosting;
using Tovalia.Server.Tests.Support;

namespace Tovalia.Server.Tests.Operator;

/// <summary>Two silos over a private Redis, each with its own data folder and so its own operator token.</summary>
public sealed class ConsoleClusterFixture : IAsyncLifetime
{
    /// <summary>
    /// Stays null, and Silos stays empty, when there is no redis-server executable;
    /// BrowserRedisFact skips the test in that case.
    /// </summary>
    public RedisServer? Redis { get; private set; }
    public EmbeddedServer[] Silos { get; private set; } = [];
    /// <summary>
    /// Index i belongs to Silos[i]. The test relies on this when it reads each console's token from
    /// the matching folder.
    /// </summary>
    public string[] DataDirectories { get; } = [NewDirectory(), NewDirectory()];

    /// <summary>
    /// Builds a unique path but does not create the folder.
    /// </summary>
    private static string NewDirectory() => Path.Combine(Path.GetTempPath(), "tovalia-console-" + Guid.NewGuid().ToString("N"));

    public async Task InitializeAsync()
    {
        if (RedisServer.Executable is null) return;
        Redis = await RedisServer.StartAsync();
        var list = new List<EmbeddedServer>();
        // One world, one key: a token one silo's back-end hands out must open the other silo's game port.
        var secrets = Path.Combine(DataDirectories[0], "cluster-secrets.json");
        // Both silos are pointed at a secrets file in this folder, so the folder is made before
        // either of them starts.
        Directory.CreateDirectory(DataDirectories[0]);
        foreach (var dir in DataDirectories)
            list.Add(await EmbeddedServer.StartAsync(new ServerOptions
            {
                Redis = Redis.Connection,
                ClusterId = "console",
                DataDirectory = dir,
                SecretsFile = secrets,
                LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
                AssetsDirectory = Path.Combine(AppContext.BaseDirectory, "assets"),
            }));
        Silos = list.ToArray();
    }

    public async Task DisposeAsync()
    {
        // Silos stop before Redis, which they are connected to, and the folders go last, once the
        // servers no longer use them.
        foreach (var s in Silos) await s.StopAsync();
        if (Redis is not null) await Redis.DisposeAsync();
        // Swallowing IOException also covers folders that were never created, since
        // DirectoryNotFoundException derives from it.
        foreach (var dir in DataDirectories)
            try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

public sealed class ClusterModerationTests(ConsoleClusterFixture cluster) : IClassFixture<ConsoleClusterFixture>
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Registers a fresh account over HTTP, then uses its token on the game port to create the
    /// named player. The connection closes on return, so the player is not online until LoginAsync
    /// is called with the token.
    /// </summary>
    private async Task<string> AccountAsync(EmbeddedServer silo, string name)
    {
        using var http = new HttpClient { BaseAddress = silo.BackendUrl };
        var response = await http.PostAsync("/login", new StringContent($"{{\"customId\":\"{Guid.NewGuid()}\",\"createAccount\":true}}", System.Text.Encoding.UTF8, "application/json"));
        var token = System.Text.Json.JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("token").GetString()!;
        await using var c = await TestClient.ConnectAsync(silo.GamePort);
        Assert.Equal(ResultCode.Success, (await c.RequestAsync<PlayerCreateRes>(new PlayerCreate { backendID = token, playerName = name })).result);
        return token;
    }

    /// <summary>
    /// Hands back the open client even when the login is refused, so the caller must dispose of it
    /// in either case.
    /// </summary>
    private static async Task<(TestClient Client, ResultCode Result)> LoginAsync(EmbeddedServer silo, string token)
    {
        var c = await TestClient.ConnectAsync(silo.GamePort);
        return (c, (await c.RequestAsync<PlayerLoginRes>(new PlayerLogin { backendID = token })).result);
    }

    [BrowserRedisFact]
    public async Task A_ban_from_one_silos_console_keeps_the_name_out_of_every_silo()
    {
        var (a, b) = (cluster.Silos[0], cluster.Silos[1]);
        var token = await AccountAsync(b, "遠くの人");
        var (bot, result) = await LoginAsync(b, token);
        await using var _bot = bot;
        Assert.Equal(ResultCode.Success, result);

        // The first silo's page lists the player of the second, under that silo.
        await using var console = await ConsoleBrowser.OpenAsync(a.BackendUrl, ConsoleBrowser.TokenIn(cluster.DataDirectories[0]));
        await console.WaitForPlayerAsync("遠くの人");
        await console.WaitForAsync("() => document.getElementById('silos').children.length === 2");
        await console.ShotAsync("console-cluster");

        // Banned there: the session on the other silo ends with the reason, and neither silo lets the name in.
        await console.ModerateAsync("ban", "遠くの人", "griefing");
        // Waits for the close before reading the events: nothing more can arrive after it, so the
        // message with the reason must already be in the list.
        Assert.True(await bot.WaitClosedAsync(Patience), "the banned player's session on the other silo stayed open");
        Assert.Contains(bot.Events<ChatSayEvent>(), e => e.message.Contains("griefing"));
        foreach (var silo in cluster.Silos)
        {
            var (c, r) = await LoginAsync(silo, token);
            // Disposed before the assertion, so a failed check does not leave the connection open.
            await c.DisposeAsync();
            Assert.Equal(ResultCode.GameError, r);
        }

        // The other silo's console, with its own token, sees the same ban and lifts it.
        await using var other = await ConsoleBrowser.OpenAsync(b.BackendUrl, ConsoleBrowser.TokenIn(cluster.DataDirectories[1]));
        // Waits until the ban shows on this page, which proves it reached the second console
        // before the unban is sent.
        await other.WaitForAsync("() => document.getElementById('bans').textContent.includes('griefing')");
        await other.ModerateAsync("unban", "遠くの人", "");
        // Logs in on the first silo although the second lifted the ban, so the unban is shown to
        // travel the opposite way.
        var (again, ok) = await LoginAsync(a, token);
        await again.DisposeAsync();
        Assert.Equal(ResultCode.Success, ok);
    }
}

public sealed class BrowserRedisFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit skips a test whose Skip is not null and shows the text as the reason. The browser
    /// check is borrowed by creating a BrowserFactAttribute, and its reason wins when both
    /// requirements are missing.
    /// </summary>
    public BrowserRedisFactAttribute()
    {
        if (new BrowserFactAttribute().Skip is { } noBrowser) Skip = noBrowser;
        else if (RedisServer.Executable is null) Skip = "redis-server is not installed";
    }
}
