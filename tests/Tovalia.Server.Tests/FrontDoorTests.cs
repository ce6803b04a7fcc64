/*
 * Kills one of two server processes behind a proxy and checks that the player it served can log in
 * again through the same address with position and items kept. ThroughTheDoorAsync walks the whole
 * client path, first to spread players over both silos and later, in a retry loop, to bring one
 * back. The start order matters: Redis comes up before the silos that are given its connection,
 * the ports are picked before the silos are told the public one, and the proxy needs the ports of
 * both silos. One stopwatch, started just before the kill, times the recovery.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;
using Network;
using Tovalia.Server.Tests.Support;
using Xunit.Abstractions;

namespace Tovalia.Server.Tests;

/// <summary>
/// Two silos behind haproxy, the way the server README deploys a cluster: the client knows only the front door, and
/// when the silo its connection landed on is killed, its next login goes through the same door to the survivor.
/// </summary>
public sealed class FrontDoorTests(ITestOutputHelper output)
{
    /// <summary>What the client does from the title: back-end login, title data, connect, game login.</summary>
    private static async Task<(TestClient Client, PlayerLoginRes Login, string Token)> ThroughTheDoorAsync(FrontDoor door, string customId, string? create = null)
    {
        // A request that hangs ends after five seconds as a TaskCanceledException, which the retry
        // loop catches, so it costs one try and not the whole recovery window.
        using var http = new HttpClient { BaseAddress = door.Backend, Timeout = TimeSpan.FromSeconds(5) };
        var login = await http.PostAsJsonAsync("/login", new { customId, createAccount = true });
        login.EnsureSuccessStatusCode();
        string token = (await login.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("token").GetString()!;
        var title = await http.GetFromJsonAsync<Dictionary<string, string>>("/titledata");
        // The title data value is itself JSON text, so it is parsed a second time to reach the
        // port. It must be the door's port: a silo's own port would lead the client past the
        // proxy.
        int port = JsonDocument.Parse(title!["release_android_1.0.0"]).RootElement.GetProperty("port").GetInt32();
        Assert.Equal(door.GamePort, port);
        var c = await TestClient.ConnectAsync(port);
        try
        {
            if (create is not null)
                Assert.Equal(ResultCode.Success, (await c.RequestAsync<PlayerCreateRes>(new PlayerCreate { backendID = token, playerName = create })).result);
            var res = await c.RequestAsync<PlayerLoginRes>(new PlayerLogin { backendID = token });
            // Thrown as an InvalidOperationException because the retry loop catches that type and
            // tries again.
            if (res.result != ResultCode.Success) throw new InvalidOperationException("login answered " + res.result);
            return (c, res, token);
        }
        catch
        {
            // On success the caller owns the client and must dispose it; on failure nobody else
            // has a reference, so it is closed here.
            await c.DisposeAsync();
            throw;
        }
    }

    [FrontDoorFact]
    public async Task A_client_whose_silo_dies_logs_in_again_through_the_front_door_on_the_survivor()
    {
        await using var redis = await RedisServer.StartAsync();
        var (httpPort, gamePort) = FrontDoor.PickPorts();
        string[] args = ["--redis", redis.Connection, "--cluster-id", "door", "--public-game-port", gamePort.ToString()];
        await using var first = await SiloProcess.StartAsync(args);
        await using var second = await SiloProcess.StartAsync(args);
        SiloProcess[] silos = [first, second];
        await using var door = await FrontDoor.StartAsync(httpPort, gamePort, silos.Select(s => (s.Backend.Port, s.GamePort)));

        // Several players, so both silos get some (least connections).
        var players = new List<(TestClient Client, PlayerLoginRes Login, string CustomId)>();
        try
        {
            for (int i = 0; i < 4; i++)
            {
                string id = Guid.NewGuid().ToString();
                var (c, l, _) = await ThroughTheDoorAsync(door, id, create: "door" + i);
                players.Add((c, l, id));
            }
            // Finds a player's silo by its log line. Single throws if neither or both silos logged
            // the player in, so the victim is looked up before the second login, which the
            // survivor logs too.
            SiloProcess SiloOf(int uuid) => silos.Single(s => s.Lines().Any(l => l.Contains($"player {uuid} logged in", StringComparison.Ordinal)));
            Assert.All(silos, s => Assert.Contains(players, p => SiloOf(p.Login.playerUUID) == s));

            var (client, login, customId) = players[0];
            for (int x = 1; x <= 6; x++)
            {
                // Half a second per tile ties distance to time: a position one second old is two
                // tiles back, 4 instead of 6.
                await client.RequestAsync<PlayerMoveRes>(new PlayerMove { posX = x, posY = 3 });
                await Task.Delay(500);
            }
            int bag = (await client.RequestAsync<ItemBagInfoRes>(new ItemBagInfoReq())).items.Count;
            var victim = SiloOf(login.playerUUID);
            var survivor = silos.Single(s => s != victim);

            var clock = Stopwatch.StartNew();
            victim.Kill();
            // The front door cuts the connection: the client is back at its title.
            Assert.True(await client.WaitClosedAsync(TimeSpan.FromSeconds(10)), "the connection outlived its silo");

            (TestClient Client, PlayerLoginRes Login, string Token)? again = null;
            // The loop runs longer than the ten seconds demanded at the end, so a slow recovery
            // fails with its measured time and not just with a missing login.
            while (again is null && clock.Elapsed < TimeSpan.FromSeconds(30))
            {
                try
                {
                    again = await ThroughTheDoorAsync(door, customId);
                }
                catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException or TimeoutException)
                {
                    output.WriteLine($"{clock.Elapsed.TotalSeconds:F1} s: {ex.GetType().Name}: {ex.Message}");
                    await Task.Delay(200);
                }
            }
            Assert.NotNull(again);
            // The new client is not in the players list, so the finally block would not dispose
            // it.
            await using var _again = again.Value.Client;
            output.WriteLine($"logged in again through the front door {clock.Elapsed.TotalSeconds:F1} s after the kill");
            // At most about a second of the acknowledged walk (two tiles) is lost.
            Assert.Equal((login.playerUUID, 3), (again.Value.Login.playerUUID, again.Value.Login.posY));
            Assert.InRange(again.Value.Login.posX, 4, 6);
            Assert.Equal(bag, (await again.Value.Client.RequestAsync<ItemBagInfoRes>(new ItemBagInfoReq())).items.Count);
            Assert.Contains(survivor.Lines(), l => l.Contains($"player {login.playerUUID} logged in", StringComparison.Ordinal));
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"took {clock.Elapsed.TotalSeconds:F1} s");
        }
        finally
        {
            foreach (var p in players) await p.Client.DisposeAsync();
        }
    }
}
