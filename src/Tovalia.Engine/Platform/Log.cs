namespace Tovalia.Engine;

/// <summary>The plain-text log: one line per message, no levels, to the console and to a file in the data folder.</summary>
public static class Log
{
    private static readonly object gate_ = new();
    private static StreamWriter? file_;
    private static string? filePath_;

    /// <summary>Every line written, for tools and tests that watch the log.</summary>
    public static event Action<string>? Written;

    /// <summary>The current flow's world, if any (the runtime installs the lookup).</summary>
    internal static Func<object?> CurrentWorld = static () => null;

    /// <summary>
    /// Hears the lines written in the current flow's world — its frames and the tasks and threads it started — and not
    /// those of worlds stepped beside it in the same process. Dispose the result to stop listening.
    /// </summary>
    public static IDisposable ListenInWorld(Action<string> listener)
    {
        var world = CurrentWorld();
        Action<string> filtered = line =>
        {
            if (ReferenceEquals(CurrentWorld(), world)) listener(line);
        };
        Written += filtered;
        return new Unsubscriber(filtered);
    }

    private sealed class Unsubscriber(Action<string> listener) : IDisposable
    {
        public void Dispose() => Written -= listener;
    }

    /// <summary>Echo to the console (on by default).</summary>
    public static bool ToConsole { get; set; } = true;

    public static string? FilePath => filePath_;

    public static void Write(string line) => Write(line, ToConsole);

    /// <summary>
    /// A line the person at the console needs (start, where the data lives, warnings, errors): written to the log
    /// and to the console even when the log is not echoed there.
    /// </summary>
    public static void Notice(string line) => Write(line, true);

    private static void Write(string line, bool toConsole)
    {
        lock (gate_)
        {
            if (toConsole) Console.WriteLine(line);
            try
            {
                EnsureFile();
                file_?.WriteLine(line);
            }
            catch (IOException) { file_ = null; }
        }
        Written?.Invoke(line);
    }

    /// <summary>Closes the current file so the next line opens the log in the (possibly changed) data folder.</summary>
    public static void Reopen()
    {
        lock (gate_)
        {
            file_?.Dispose();
            file_ = null;
            filePath_ = null;
        }
    }

    private static void EnsureFile()
    {
        if (file_ is not null) return;
        var dir = Application.PersistentDataPath;
        Directory.CreateDirectory(dir);
        filePath_ = Path.Combine(dir, "tovalia.log");
        file_ = new StreamWriter(new FileStream(filePath_, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }
}
