using Microsoft.Data.Sqlite;

namespace Tovalia.Server.Storage;

/// <summary>Checks and sets aside the embedded world's SQLite file before a silo opens it.</summary>
public static class WorldDatabase
{
    public const string FileName = "world.db";

    /// <summary>
    /// Null when the file is absent or reads as a database; otherwise SQLite's error. Opened read-only, so a bad file
    /// is left exactly as it was for the player to keep or move aside.
    /// </summary>
    public static string? Check(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadOnly,
                Pooling = false,
            }.ToString());
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA quick_check;";
            var answer = cmd.ExecuteScalar() as string;
            return answer == "ok" ? null : "the integrity check reports: " + answer;
        }
        catch (SqliteException e)
        {
            return e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// Renames the database (and its WAL and shared-memory files) to "world.db.unreadable-TIME", never deleting;
    /// the new name, or null when it could not be moved.
    /// </summary>
    public static string? MoveAside(string path, DateTime now, out string? error)
    {
        error = null;
        var aside = $"{path}.unreadable-{now:yyyyMMdd-HHmmss}";
        for (var n = 2; File.Exists(aside); n++) aside = $"{path}.unreadable-{now:yyyyMMdd-HHmmss}-{n}";
        try
        {
            File.Move(path, aside);
            foreach (var side in new[] { "-wal", "-shm" })
                if (File.Exists(path + side)) File.Move(path + side, aside + side);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }
}
