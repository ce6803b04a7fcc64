using Microsoft.Data.Sqlite;
using Network;
using Tovalia.Server.Grains;
using Tovalia.Server.Storage;
using Tovalia.Server.Tests.Support;
using Tovalia.Server.World;

namespace Tovalia.Server.Tests;

/// <summary>
/// The warm-up a client runs on its embedded server during the title's fade: it leaves the world's database exactly
/// as it was (no account, character, name claim or id, also not through the stop that follows), a first character
/// made after it gets the first id and its name, and a server stopped while it runs stops cleanly.
/// </summary>
public sealed class WarmupTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    /// <summary>Every stored row as (state, grain, version, bytes), read beside the running server.</summary>
    private static List<string> Rows(ServerFixture server)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(server.DataDirectory, WorldDatabase.FileName),
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT state_name, grain_id, version, hex(data) FROM grain_state ORDER BY state_name, grain_id;";
        using var r = cmd.ExecuteReader();
        var rows = new List<string>();
        while (r.Read()) rows.Add($"{r.GetString(0)} {r.GetString(1)} {r.GetInt64(2)} {r.GetString(3)}");
        return rows;
    }

    [Fact]
    public async Task The_warm_up_stores_nothing_not_even_through_the_stop_after_it()
    {
        var server = new ServerFixture();
        await server.InitializeAsync();
        try
        {
            var before = Rows(server);
            await server.Server.StartWarmUp().WaitAsync(Patience);
            Assert.Equal(before, Rows(server));
            // Once per server: a second start is the same run.
            Assert.Same(server.Server.StartWarmUp(), server.Server.StartWarmUp());
            // Stopping deactivates the grains it woke; none of them may write on the way out.
            await server.Server.StopAsync();
            Assert.Equal(before, Rows(server));
            Assert.DoesNotContain(before, r => r.StartsWith("account ", StringComparison.Ordinal)
                                              || r.StartsWith("player ", StringComparison.Ordinal)
                                              || r.StartsWith("name ", StringComparison.Ordinal));
        }
        finally
        {
            await server.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_first_character_after_the_warm_up_gets_the_first_id_its_name_and_its_surroundings()
    {
        var server = new ServerFixture();
        await server.InitializeAsync();
        try
        {
            await server.Server.StartWarmUp().WaitAsync(Patience);
            var (client, login, _) = await server.NewPlayerAsync("Wárm名前");
            await using var _c = client;
            Assert.Equal(new UuidAllocatorState().Next, login.playerUUID);
            Assert.Equal("Wárm名前", login.playerName);
            // The start area was woken at the creation; the login's view still brings every chunk around the player.
            var view = FieldMath.ViewChunks(login.posX, login.posY).ToHashSet();
            var maps = await client.WaitForAsync<FieldMapInfoEvent>(l => view.IsSubsetOf(l.SelectMany(e => e.fieldTileMaps).Select(m => (m.posX, m.posY))));
            Assert.Contains(maps.SelectMany(e => e.fieldTileMaps), m => m.fieldTiles.Count > 0);
        }
        finally
        {
            await server.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_server_stopped_as_its_warm_up_starts_stops_cleanly_and_stores_nothing()
    {
        var server = new ServerFixture();
        await server.InitializeAsync();
        try
        {
            var before = Rows(server);
            var warmup = server.Server.StartWarmUp();
            await server.Server.StopAsync().WaitAsync(Patience);
            await warmup.WaitAsync(Patience);
            Assert.True(server.Server.StartWarmUp().IsCompletedSuccessfully);
            Assert.Equal(before, Rows(server));
        }
        finally
        {
            await server.DisposeAsync();
        }
    }
}
