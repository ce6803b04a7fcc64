using System.Text.Json;

namespace Tovalia.Engine;

/// <summary>
/// A persistent string store in the user's data folder. Every change is written at once and atomically
/// (temporary file, then rename), so a crash leaves either the old or the new file, never half of one. A change
/// takes effect in memory only once it is on disk: a refused write answers false, is logged, and leaves both as
/// they were, so the session never disagrees with the file.
/// </summary>
public static class KeyValueStore
{
    private const string FileName = "prefs.json";
    private static readonly object gate_ = new();
    private static Dictionary<string, string>? values_;

    public static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    public static bool HasKey(string key)
    {
        lock (gate_) return Values.ContainsKey(key);
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (gate_) return Values.TryGetValue(key, out var v) ? v : defaultValue;
    }

    /// <summary>Stores <paramref name="value"/>; false when the file could not be written (nothing changed then).</summary>
    public static bool SetString(string key, string value)
    {
        lock (gate_)
        {
            if (Values.TryGetValue(key, out var old) && old == value) return true;
            var next = new Dictionary<string, string>(Values, StringComparer.Ordinal) { [key] = value };
            return Commit(next);
        }
    }

    public static bool DeleteKey(string key)
    {
        lock (gate_)
        {
            if (!Values.ContainsKey(key)) return true;
            var next = new Dictionary<string, string>(Values, StringComparer.Ordinal);
            next.Remove(key);
            return Commit(next);
        }
    }

    public static bool DeleteAll()
    {
        lock (gate_) return Commit(new Dictionary<string, string>(StringComparer.Ordinal));
    }

    private static bool Commit(Dictionary<string, string> next)
    {
        if (!Save(next)) return false;
        values_ = next;
        return true;
    }

    /// <summary>Forgets the in-memory copy; the next access reads the file of the current data folder.</summary>
    public static void Reload()
    {
        lock (gate_) values_ = null;
    }

    private static Dictionary<string, string> Values => values_ ??= Read();

    private static Dictionary<string, string> Read()
    {
        var path = FilePath;
        if (!File.Exists(path)) return new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            var json = File.ReadAllText(path);
            return JsonSerializer.Deserialize<Dictionary<string, string>>(json) is { } d
                ? new Dictionary<string, string>(d, StringComparer.Ordinal)
                : new Dictionary<string, string>(StringComparer.Ordinal);
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            // Keep the unreadable file for inspection instead of overwriting it with an empty store.
            var backup = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
            try { File.Copy(path, backup, overwrite: true); } catch (IOException) { }
            Log.Write($"The settings store {path} could not be read ({e.Message}); a copy was kept at {backup}.");
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }
    }

    private static bool Save(Dictionary<string, string> values)
    {
        var path = FilePath;
        var tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var bytes = JsonSerializer.SerializeToUtf8Bytes(values, new JsonSerializerOptions { WriteIndented = true });
            using (var fs = UserOnlyFile.Create(tmp))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"The settings store {path} could not be written ({e.Message}); the change was not made.");
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (Exception x) when (x is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }
}
