using Microsoft.Data.Sqlite;
using Tovalia.Client.Tests.Account;
using Tovalia.Server.Hosting;

namespace Tovalia.Client.Tests.App;

/// <summary>
/// The embedded world's warm-up, which the start tap begins: a player who quits at once, or after it, gets a clean
/// stop with the world folder freed, and the world's database holds no account, character or name because of it.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class EmbeddedServerWarmupTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Quitting_during_or_after_the_warm_up_stops_the_world_cleanly_with_nothing_stored(bool waitForWarmUp)
    {
        using var folder = new TempDataFolder();
        EmbeddedServerHost.StartIfNeeded();
        var warmup = EmbeddedServerHost.WarmUpServer();
        if (waitForWarmUp)
        {
            Assert.True(warmup.Wait(Patience), "the warm-up did not end");
            Assert.NotNull(EmbeddedServerHost.Server);
        }

        EmbeddedServerHost.Stop(Patience);

        Assert.Null(EmbeddedServerHost.Server);
        Assert.True(warmup.Wait(Patience), "the warm-up outlived its server");
        using (var again = WorldFolderLock.TryTake(EmbeddedServerHost.DataDirectory, _ => { }))
            Assert.NotNull(again);
        Assert.Empty(PlayerRows());
    }

    /// <summary>Stored rows of accounts, characters, name claims and handed-out ids.</summary>
    private static List<string> PlayerRows()
    {
        if (!File.Exists(EmbeddedServerHost.DatabasePath)) return [];
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = EmbeddedServerHost.DatabasePath,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT state_name || ' ' || grain_id FROM grain_state WHERE state_name IN ('account', 'player', 'name', 'customid', 'uuid');";
        using var r = cmd.ExecuteReader();
        var rows = new List<string>();
        while (r.Read()) rows.Add(r.GetString(0));
        return rows;
    }
}
