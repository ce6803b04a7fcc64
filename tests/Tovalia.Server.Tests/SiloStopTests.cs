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

            var errors = silos.SelectMany(s => s.Lines())
                .Where(l => l.Contains("fail:", StringComparison.Ordinal) || l.Contains("crit:", StringComparison.Ordinal)).ToList();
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

    /// <summary>
    /// A stopping silo moves an activation that still has requests queued to another silo unless its type is
    /// immovable; when the last silos stop together there is none to take it and the runtime logs an error. Every
    /// grain's state is stored as it changes, so nothing needs carrying over: each grain type must be immovable.
    /// </summary>
    [Fact]
    public void Every_grain_type_stays_on_its_silo_when_the_silo_stops()
    {
        var grains = typeof(Tovalia.Server.Grains.RegionGrain).Assembly.GetTypes()
            .Where(t => !t.IsAbstract && typeof(Orleans.Grain).IsAssignableFrom(t)).ToList();
        Assert.NotEmpty(grains);
        var movable = grains.Where(t => t.GetCustomAttributes(typeof(Orleans.Placement.ImmovableAttribute), false)
            .Cast<Orleans.Placement.ImmovableAttribute>().All(a => a.Kind != Orleans.Placement.ImmovableKind.Any)).Select(t => t.Name);
        Assert.Empty(movable);
    }
}
