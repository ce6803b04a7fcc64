using System.Net.Http.Json;
using System.Text.Json;
using Network;
using Tovalia.Server.Tests.Support;
using Xunit.Abstractions;

namespace Tovalia.Server.Tests;

/// <summary>Silos stopped the way an operator stops them (SIGTERM) leave nothing to worry about in the log.</summary>
public sealed class SiloStopTests(ITestOutputHelper output)
{
    [RedisFact]
    public async Task Stopping_every_silo_of_a_cluster_with_players_on_them_logs_no_errors()
    {
        await using var redis = await RedisServer.StartAsync();
        string[] cluster = ["--redis", redis.Connection, "--cluster-id", "stop"];
        var silos = new List<SiloProcess>();
        var clients = new List<TestClient>();
        try
        {
            for (int i = 0; i < 3; i++) silos.Add(await SiloProcess.StartAsync(cluster));
            for (int i = 0; i < 6; i++)
            {
                var silo = silos[i % silos.Count];
                using var http = new HttpClient { BaseAddress = silo.Backend };
                var token = (await (await http.PostAsJsonAsync("/login", new { customId = Guid.NewGuid().ToString(), createAccount = true }))
                    .Content.ReadFromJsonAsync<JsonElement>()).GetProperty("token").GetString()!;
                var c = await TestClient.ConnectAsync(silo.GamePort);
                clients.Add(c);
                Assert.Equal(ResultCode.Success, (await c.RequestAsync<PlayerCreateRes>(new PlayerCreate { backendID = token, playerName = "s" + i })).result);
                Assert.Equal(ResultCode.Success, (await c.RequestAsync<PlayerLoginRes>(new PlayerLogin { backendID = token })).result);
                await c.RequestAsync<PlayerMoveRes>(new PlayerMove { posX = i - 3, posY = 2 });
            }
            // Everyone hears everyone: regions on every silo have observers on every other.
            foreach (var c in clients)
                await c.WaitForAsync<OtherMoveEvent>(l => l.SelectMany(e => e.moveList).Select(m => m.UUID).Distinct().Count() >= clients.Count - 1);

            // One alone while the others serve, then the rest at once.
            Assert.True(await silos[0].TerminateAsync(TimeSpan.FromSeconds(60)), "a silo did not stop");
            var rest = await Task.WhenAll(silos.Skip(1).Select(s => s.TerminateAsync(TimeSpan.FromSeconds(60))));
            Assert.All(rest, Assert.True);

            // When the last silos stop together, the runtime may try to move a deactivating grain to a silo that is
            // itself stopping and logs that it found none; the grain's state is already stored and it simply ends.
            // That line is the runtime's race, not ours; every other error fails the test.
            static bool OnlyNoMigrationTarget(string l) => l.Contains("Error while selecting a migration destination", StringComparison.Ordinal)
                                                           && l.Contains("No active nodes are compatible", StringComparison.Ordinal);
            var errors = silos.SelectMany(s => s.Lines())
                .Where(l => (l.Contains("fail:", StringComparison.Ordinal) || l.Contains("crit:", StringComparison.Ordinal)) && !OnlyNoMigrationTarget(l)).ToList();
            var warnings = silos.SelectMany(s => s.Lines()).Where(l => l.Contains("warn:", StringComparison.Ordinal)).ToList();
            output.WriteLine($"{errors.Count} errors, {warnings.Count} warnings");
            foreach (var l in errors.Concat(warnings).Take(30)) output.WriteLine(l);
            Assert.Empty(errors);
        }
        finally
        {
            foreach (var c in clients) await c.DisposeAsync();
            foreach (var s in silos) await s.DisposeAsync();
        }
    }
}
