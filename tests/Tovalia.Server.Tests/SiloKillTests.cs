using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;
using Network;
using Tovalia.Server.Tests.Support;
using Xunit.Abstractions;

namespace Tovalia.Server.Tests;

/// <summary>
/// Two silo processes on one Redis with players on both; one is killed without warning. The survivor must forget the
/// dead silo's players in every view, take logins at once, and have lost no more than about a second of walking.
/// </summary>
public sealed class SiloKillTests(ITestOutputHelper output)
{
    // Four regions meet here: (-1, -1), (0, -1), (-1, 0) and (0, 0); every spot is in view of every other.
    private static readonly (int X, int Y)[] Spots = [(-14, -14), (-6, -14), (-14, -6), (-6, -6), (-12, -8), (-8, -12), (-10, -10), (-4, -4)];

    private sealed record Player(TestClient Client, string CustomId, string Token, int Uuid, int X, int Y);

    private static async Task<string> BackendLoginAsync(Uri backend, string customId)
    {
        using var http = new HttpClient { BaseAddress = backend, Timeout = TimeSpan.FromSeconds(5) };
        var response = await http.PostAsJsonAsync("/login", new { customId, createAccount = true });
        response.EnsureSuccessStatusCode();
        return (await response.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("token").GetString()!;
    }

    private static async Task<Player> NewPlayerAsync(SiloProcess silo, string name)
    {
        string customId = Guid.NewGuid().ToString();
        string token = await BackendLoginAsync(silo.Backend, customId);
        var c = await TestClient.ConnectAsync(silo.GamePort);
        Assert.Equal(ResultCode.Success, (await c.RequestAsync<PlayerCreateRes>(new PlayerCreate { backendID = token, playerName = name })).result);
        var login = await c.RequestAsync<PlayerLoginRes>(new PlayerLogin { backendID = token });
        Assert.Equal(ResultCode.Success, login.result);
        return new Player(c, customId, token, login.playerUUID, login.posX, login.posY);
    }

    /// <summary>Walks at the client's pace (a tile every half second) to the spot, then 12 more tiles along y.</summary>
    private static async Task<Player> WalkAsync(Player p, (int X, int Y) spot)
    {
        int x = p.X, y = p.Y;
        async Task Step(int nx, int ny)
        {
            await p.Client.RequestAsync<PlayerMoveRes>(new PlayerMove { posX = nx, posY = ny });
            x = nx;
            y = ny;
            await Task.Delay(500);
        }
        while (x != spot.X || y != spot.Y)
            await Step(x + Math.Clamp(spot.X - x, -1, 1), y + Math.Clamp(spot.Y - y, -1, 1));
        for (int i = 0; i < 12; i++) await Step(x, y + 1);
        return p with { X = x, Y = y };
    }

    /// <summary>The players a client shows now: told of by a move, not since told they left.</summary>
    private static HashSet<int> Shown(TestClient c)
    {
        var shown = new HashSet<int>();
        foreach (var e in c.Events<Packet>())
        {
            if (e is OtherMoveEvent m) foreach (var entry in m.moveList) shown.Add(entry.UUID);
            if (e is OtherPlayerLogoutEvent l) shown.Remove(l.uuid);
        }
        return shown;
    }

    /// <summary>Tries until it works (or 30 s have passed since the kill); answers when it worked.</summary>
    private static async Task<(TimeSpan At, T? Result)> RetryAsync<T>(Func<Task<T>> attempt, Stopwatch clock) where T : class
    {
        while (true)
        {
            try
            {
                return (clock.Elapsed, await attempt());
            }
            catch (Exception) when (clock.Elapsed < TimeSpan.FromSeconds(30))
            {
                await Task.Delay(100);
            }
        }
    }

    private readonly List<TestClient> clients_ = new();

    private async Task<(TimeSpan At, PlayerLoginRes? Login)> LogInAgainAsync(SiloProcess silo, string customId, Stopwatch clock) =>
        await RetryAsync(async () =>
        {
            string token = await BackendLoginAsync(silo.Backend, customId);
            var c = await TestClient.ConnectAsync(silo.GamePort);
            lock (clients_) clients_.Add(c);
            var login = await c.RequestAsync<PlayerLoginRes>(new PlayerLogin { backendID = token });
            return login.result == ResultCode.Success ? login : throw new InvalidOperationException(login.result.ToString());
        }, clock);

    [RedisFact]
    public async Task A_killed_silo_leaves_no_ghost_and_its_players_log_in_on_the_survivor()
    {
        await using var redis = await RedisServer.StartAsync();
        string[] cluster = ["--redis", redis.Connection, "--cluster-id", "kill"];
        await using var survivor = await SiloProcess.StartAsync(cluster);
        await using var victim = await SiloProcess.StartAsync(cluster);
        var players = new List<Player>();
        try
        {
            for (int i = 0; i < Spots.Length; i++)
                players.Add(await NewPlayerAsync(i % 2 == 0 ? survivor : victim, "k" + i));
            players = (await Task.WhenAll(players.Select((p, i) => WalkAsync(p, Spots[i])))).ToList();
            var stay = players.Where((_, i) => i % 2 == 0).ToList();
            var lost = players.Where((_, i) => i % 2 == 1).ToList();
            foreach (var s in stay)
                await s.Client.WaitForAsync<OtherMoveEvent>(_ => Shown(s.Client).IsSupersetOf(players.Where(p => p != s).Select(p => p.Uuid)));

            var killed = DateTime.UtcNow;
            var clock = Stopwatch.StartNew();
            victim.Kill();

            // Half the victim's players log in again through the survivor's back-end as soon as they can, and a
            // newcomer creates a character there: grains of every kind that lived on the dead silo come back.
            var back = lost.Take(lost.Count / 2).ToList();
            var relogs = await Task.WhenAll(back.Select(p => LogInAgainAsync(survivor, p.CustomId, clock)));
            var fresh = await RetryAsync(() => NewPlayerAsync(survivor, "fresh"), clock);
            await using var _f = fresh.Result?.Client;
            foreach (var ((at, relog), p) in relogs.Zip(back))
            {
                output.WriteLine($"player {p.Uuid}: login on the survivor {at.TotalSeconds:F1} s after the kill; acknowledged ({p.X}, {p.Y}), stored ({relog?.posX}, {relog?.posY})");
                Assert.True(at < TimeSpan.FromSeconds(6), $"login took {at.TotalSeconds:F1} s");
                int lostTiles = Math.Abs(relog!.posX - p.X) + Math.Abs(relog.posY - p.Y);
                Assert.True(lostTiles <= 2, $"{lostTiles} acknowledged tiles lost");
            }
            output.WriteLine($"new character on the survivor {fresh.At.TotalSeconds:F1} s after the kill");
            Assert.True(fresh.At < TimeSpan.FromSeconds(6), $"a new character took {fresh.At.TotalSeconds:F1} s");

            // Ten seconds on nobody shows the victim's other players: not the survivors, not a newcomer.
            while (clock.Elapsed < TimeSpan.FromSeconds(10)) await Task.Delay(100);
            var gone = lost.Skip(back.Count).Select(p => p.Uuid).ToHashSet();
            foreach (var s in stay)
                Assert.Empty(Shown(s.Client).Intersect(gone));
            var newcomer = await NewPlayerAsync(survivor, "late");
            await using var _n = newcomer.Client;
            await newcomer.Client.WaitForAsync<OtherMoveEvent>(_ => Shown(newcomer.Client).IsSupersetOf(stay.Select(p => p.Uuid)));
            Assert.Empty(Shown(newcomer.Client).Intersect(gone));
            // The survivors' own players still play, whichever silo their grains lived on.
            foreach (var s in stay)
                Assert.Equal(ResultCode.GameError, (await s.Client.RequestAsync<ItemUseRes>(new ItemUseReq { uuid = 0 })).result);

            var lines = survivor.Lines(killed);
            var loud = lines.Where(l => l.Contains("warn:", StringComparison.Ordinal) || l.Contains("fail:", StringComparison.Ordinal) || l.Contains("crit:", StringComparison.Ordinal)).ToList();
            output.WriteLine($"survivor after the kill: {lines.Count} lines, {loud.Count} warnings or errors");
            foreach (var l in loud.Take(40)) output.WriteLine(l);
            Assert.True(loud.Count <= 12, $"{loud.Count} warnings or errors after one silo's death");
        }
        finally
        {
            foreach (var c in players.Select(p => p.Client).Concat(clients_)) await c.DisposeAsync();
        }
    }
}
