using System.Globalization;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Runtime;
using Orleans.Storage;
using Tovalia.Server.Common;


namespace Tovalia.Server.Storage;

/// <summary>
/// Grain storage over one SQLite file in WAL mode. A row per (state name, grain id) holds a version number
/// (the ETag) and the state bytes; every statement is parameterised. A write returns only after its commit,
/// so a grain that reports success to a client has its state on disk even if the process dies right after
/// (WAL with synchronous=NORMAL survives a killed process; only power loss may drop the latest commits).
/// </summary>
public sealed class SqliteGrainStorage : IGrainStorage, IDisposable
{
    private readonly string connectionString_;
    private readonly IGrainStorageSerializer serializer_;
    private readonly ILogger logger_;
    private readonly SemaphoreSlim writeLock_ = new(1, 1);
    private readonly SqliteConnection keepOpen_;

    public SqliteGrainStorage(string databasePath, IGrainStorageSerializer serializer, ILogger logger)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(databasePath))!);
        // The world is the server user's alone; SQLite gives its journal files the database file's mode.
        if (!File.Exists(databasePath)) PrivateFiles.CreateNew(databasePath).Dispose();
        foreach (var suffix in new[] { "", "-wal", "-shm" }) PrivateFiles.Restrict(databasePath + suffix);
        connectionString_ = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        serializer_ = serializer;
        logger_ = logger;
        // One connection stays open for the provider's lifetime so the WAL and its index stay mapped.
        keepOpen_ = new SqliteConnection(connectionString_);
        keepOpen_.Open();
        Execute(keepOpen_, "PRAGMA journal_mode=WAL;");
        Execute(keepOpen_, """
            CREATE TABLE IF NOT EXISTS grain_state (
                state_name TEXT NOT NULL,
                grain_id   TEXT NOT NULL,
                version    INTEGER NOT NULL,
                data       BLOB NOT NULL,
                PRIMARY KEY (state_name, grain_id)
            ) WITHOUT ROWID;
            """);
    }

    private SqliteConnection Open()
    {
        var c = new SqliteConnection(connectionString_);
        c.Open();
        Execute(c, "PRAGMA synchronous=NORMAL;");
        return c;
    }

    private static void Execute(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public Task ReadStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT version, data FROM grain_state WHERE state_name = $s AND grain_id = $g;";
        cmd.Parameters.AddWithValue("$s", stateName);
        cmd.Parameters.AddWithValue("$g", grainId.ToString());
        using var r = cmd.ExecuteReader();
        if (!r.Read())
        {
            grainState.State = Activator.CreateInstance<T>();
            grainState.ETag = null;
            grainState.RecordExists = false;
            return Task.CompletedTask;
        }
        long version = r.GetInt64(0);
        var bytes = (byte[])r.GetValue(1);
        try
        {
            grainState.State = serializer_.Deserialize<T>(new BinaryData(bytes));
        }
        catch (Exception ex)
        {
            // Unreadable state is not silently replaced: the grain fails to activate and the row stays for repair.
            logger_.LogError(ex, "Stored state {State} of {Grain} cannot be read", stateName, grainId);
            throw;
        }
        grainState.ETag = version.ToString(CultureInfo.InvariantCulture);
        grainState.RecordExists = true;
        return Task.CompletedTask;
    }

    public async Task WriteStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        var bytes = serializer_.Serialize(grainState.State).ToArray();
        ServerMetrics.StateWritten(stateName, bytes.Length);
        await writeLock_.WaitAsync().ConfigureAwait(false);
        try
        {
            using var c = Open();
            using var cmd = c.CreateCommand();
            long next;
            if (grainState.ETag is null)
            {
                next = 1;
                cmd.CommandText = "INSERT INTO grain_state (state_name, grain_id, version, data) VALUES ($s, $g, $v, $d) ON CONFLICT DO NOTHING;";
            }
            else
            {
                long current = long.Parse(grainState.ETag, CultureInfo.InvariantCulture);
                next = current + 1;
                cmd.CommandText = "UPDATE grain_state SET version = $v, data = $d WHERE state_name = $s AND grain_id = $g AND version = $old;";
                cmd.Parameters.AddWithValue("$old", current);
            }
            cmd.Parameters.AddWithValue("$s", stateName);
            cmd.Parameters.AddWithValue("$g", grainId.ToString());
            cmd.Parameters.AddWithValue("$v", next);
            cmd.Parameters.AddWithValue("$d", bytes);
            if (cmd.ExecuteNonQuery() != 1)
                throw new InconsistentStateException($"state {stateName} of {grainId} was changed elsewhere", grainState.ETag, "?");
            grainState.ETag = next.ToString(CultureInfo.InvariantCulture);
            grainState.RecordExists = true;
        }
        finally
        {
            writeLock_.Release();
        }
    }

    public async Task ClearStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        await writeLock_.WaitAsync().ConfigureAwait(false);
        try
        {
            using var c = Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "DELETE FROM grain_state WHERE state_name = $s AND grain_id = $g;";
            cmd.Parameters.AddWithValue("$s", stateName);
            cmd.Parameters.AddWithValue("$g", grainId.ToString());
            cmd.ExecuteNonQuery();
            grainState.ETag = null;
            grainState.RecordExists = false;
            grainState.State = Activator.CreateInstance<T>();
        }
        finally
        {
            writeLock_.Release();
        }
    }

    public void Dispose()
    {
        try
        {
            Execute(keepOpen_, "PRAGMA wal_checkpoint(TRUNCATE);");
        }
        catch (SqliteException ex)
        {
            logger_.LogWarning(ex, "WAL checkpoint at shutdown failed");
        }
        keepOpen_.Dispose();
        writeLock_.Dispose();
    }
}
