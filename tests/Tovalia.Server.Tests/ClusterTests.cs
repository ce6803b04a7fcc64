/*
 * Starts two servers that share a Redis and a cluster id, and checks that players connected to
 * different ones meet in the same world. The fixture brings up Redis first, then the silos one
 * after the other, and takes them down in reverse. The test follows two players through movement,
 * chat, a name clash and a change of gateway.
 */
using Network;
using Tovalia.Server.Hosting;
using Tovalia.Server.Tests.Support;

namespace Tovalia.Server.Tests;

/// <summary>Two silos in one cluster over a private Redis.</summary>
public sealed class ClusterFixture : IAsyncLifetime
{
    /// <summary>
    /// Stays null when no Redis executable is found; the silo array is then empty, so the tests
    /// here must carry RedisFact and not Fact.
    /// </summary>
    public RedisServer? Redis { get; private set; }
    public EmbeddedServer[] Silos { get; private set; } = [];
    public HttpClient Http { get; private set; } = null!;

    /// <summary>
    /// Valid only once Redis has started. Each silo gets its own options object; the equal cluster
    /// id and connection are what join them. The high tile limit lets a test move several tiles in
    /// one report.
    /// </summary>
    public ServerOptions Options() => new()
    {
        Redis = Redis!.Connection,
        ClusterId = "test",
        LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        AssetsDirectory = Path.Combine(AppContext.BaseDirectory, "assets"),
        MaxTilesPerSecond = 100_000,
    };

    public async Task InitializeAsync()
    {
        if (RedisServer.Executable is null) return;
        Redis = await RedisServer.StartAsync();
        var first = await EmbeddedServer.StartAsync(Options());
        var second = await EmbeddedServer.StartAsync(Options());
        Silos = [first, second];
        // Logins go to the first silo's backend alone, so tokens from it must also be accepted at
        // the second silo's gateway.
        Http = new HttpClient { BaseAddress = first.BackendUrl };
    }

    public async Task DisposeAsync()
    {
        // Runs after a skipped start as well, hence the null checks. The silos stop before the
        // Redis they depend on.
        Http?.Dispose();
        foreach (var s in Silos) await s.StopAsync();
        if (Redis is not null) await Redis.DisposeAsync();
    }
}

public sealed class ClusterTests(ClusterFixture cluster) : IClassFixture<ClusterFixture>
{
    /// <summary>
    /// Makes an account, a character and a session, with the game connection on the given silo. The
    /// token is returned because it is what logs the same character in again later.
    /// </summary>
    private async Task<(TestClient, PlayerLoginRes, string)> PlayerOnAsync(EmbeddedServer silo, string name)
    {
        var response = await cluster.Http.PostAsync("/login", new StringContent($"{{\"customId\":\"{Guid.NewGuid()}\",\"createAccount\":true}}", System.Text.Encoding.UTF8, "application/json"));
        var token = System.Text.Json.JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("token").GetString()!;
        var c = await TestClient.ConnectAsync(silo.GamePort);
        Assert.Equal(ResultCode.Success, (await c.RequestAsync<PlayerCreateRes>(new PlayerCreate { backendID = token, playerName = name })).result);
        var login = await c.RequestAsync<PlayerLoginRes>(new PlayerLogin { backendID = token });
        Assert.Equal(ResultCode.Success, login.result);
        return (c, login, token);
    }

    [RedisFact]
    public async Task Players_on_two_silos_share_one_world()
    {
        var (a, la, _) = await PlayerOnAsync(cluster.Silos[0], "silo1");
        var (b, lb, tokenB) = await PlayerOnAsync(cluster.Silos[1], "silo2");
        await using var _a = a;

        await a.RequestAsync<PlayerMoveRes>(new PlayerMove { posX = 4, posY = 2 });
        // Matching the uuid as well as the position keeps other movement events from satisfying
        // the wait. The move back in the other direction is checked the same way.
        await b.WaitForAsync<OtherMoveEvent>(l => l.SelectMany(e => e.moveList).Any(m => m.UUID == la.playerUUID && m.posX == 4));
        await b.RequestAsync<PlayerMoveRes>(new PlayerMove { posX = -4, posY = 2 });
        await a.WaitForAsync<OtherMoveEvent>(l => l.SelectMany(e => e.moveList).Any(m => m.UUID == lb.playerUUID && m.posX == -4));

        await b.RequestAsync<ChatSayRes>(new ChatSayReq { message = "across" });
        await a.WaitForAsync<ChatSayEvent>(l => l.Any(e => e.message == "across" && e.playerName == "silo2"));
        // Both ways: each gateway's subscription must sit on the one world activation of the cluster.
        await a.RequestAsync<ChatSayRes>(new ChatSayReq { message = "back" });
        await b.WaitForAsync<ChatSayEvent>(l => l.Any(e => e.message == "back" && e.playerName == "silo1"));

        // One name space across the cluster.
        var response = await cluster.Http.PostAsync("/login", new StringContent($"{{\"customId\":\"{Guid.NewGuid()}\",\"createAccount\":true}}", System.Text.Encoding.UTF8, "application/json"));
        var token = System.Text.Json.JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("token").GetString()!;
        await using var c = await TestClient.ConnectAsync(cluster.Silos[1].GamePort);
        // The account is new and the connection is on the second silo, while "silo1" was created
        // through the first, so only a name check spanning both can refuse it.
        Assert.Equal(ResultCode.GameError, (await c.RequestAsync<PlayerCreateRes>(new PlayerCreate { backendID = token, playerName = "silo1" })).result);

        // A player moves to the other silo's gateway and keeps the character.
        await b.DisposeAsync();
        await using var b2 = await TestClient.ConnectAsync(cluster.Silos[0].GamePort);
        var relog = await b2.RequestAsync<PlayerLoginRes>(new PlayerLogin { backendID = tokenB });
        // The same uuid and the last reported position show that the state followed the player to
        // the other gateway and was not made anew.
        Assert.Equal((lb.playerUUID, -4, 2), (relog.playerUUID, relog.posX, relog.posY));
    }
}
