using System.Text.Json;

namespace Tovalia.Engine;

/// <summary>
/// A persistent string store in the user's data folder. Every change is written at once and atomically
/// (temporary file, then rename), so a crash leaves either the old or the new file, never half of one.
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

    public static void SetString(string key, string value)
    {
        lock (gate_)
        {
            Values[key] = value;
            Save();
        }
    }

    public static void DeleteKey(string key)
    {
        lock (gate_)
        {
            if (Values.Remove(key)) Save();
        }
    }

    public static void DeleteAll()
    {
        lock (gate_)
        {
            Values.Clear();
            Save();
        }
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

    private static void Save()
    {
        var path = FilePath;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var tmp = path + ".tmp";
        var bytes = JsonSerializer.SerializeToUtf8Bytes(values_, new JsonSerializerOptions { WriteIndented = true });
        using (var fs = UserOnlyFile.Create(tmp))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }
}
