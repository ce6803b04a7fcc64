using System.Diagnostics;
using System.Reflection;

namespace Tovalia.Engine;

/// <summary>Application-wide facts and settings: version, data folder, frame pacing, links.</summary>
public static class Application
{
    private static string? dataPath_;

    /// <summary>The application's version text, e.g. "1.0.0" (without build metadata).</summary>
    public static string Version { get; set; } = ReadVersion();

    /// <summary>
    /// Folder for the user's data (log, key-value store, local databases). Defaults to the platform's local
    /// application data folder; TOVALIA_DATA_DIR or the host's option overrides it.
    /// </summary>
    public static string PersistentDataPath
    {
        get => dataPath_ ??= DefaultDataPath();
        set
        {
            dataPath_ = value;
            Log.Reopen();
            KeyValueStore.Reload();
        }
    }

    /// <summary>Frames per second the host aims for.</summary>
    public static int TargetFrameRate { get; set; } = 30;

    /// <summary>0 turns vertical sync off.</summary>
    public static int VSyncCount { get; set; }

    /// <summary>Opens a link (web page, mail) with the desktop's default handler. Replaceable for tests.</summary>
    public static Action<string> UrlOpener { get; set; } = DefaultOpenUrl;

    public static void OpenURL(string url) => UrlOpener(url);

    /// <summary>Whether the window has the input focus; headless runs always have it.</summary>
    public static bool HasFocus { get; set; } = true;

    /// <summary>Asks the host to close at the end of the frame.</summary>
    public static void Quit() => QuitRequested = true;

    public static bool QuitRequested { get; internal set; }

    private static string DefaultDataPath()
    {
        var env = Environment.GetEnvironmentVariable("TOVALIA_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Path.GetTempPath());
        return Path.Combine(baseDir, "Tovalia");
    }

    private static string ReadVersion()
    {
        var asm = Assembly.GetEntryAssembly() ?? typeof(Application).Assembly;
        // Read from the file's metadata, not through reflection: asking the assembly for one attribute resolves the
        // type of every attribute it carries, and the client's include the server framework's, which would load
        // that framework into a client that never starts a server.
        var info = (asm.Location.Length > 0 ? FileVersionInfo.GetVersionInfo(asm.Location).ProductVersion : null)
                   ?? asm.GetName().Version?.ToString(3) ?? "1.0.0";
        var plus = info.IndexOf('+');
        return plus >= 0 ? info[..plus] : info;
    }

    private static void DefaultOpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto"))
        {
            Log.Write("Refused to open a link that is not http, https or mailto: " + url);
            return;
        }
        try
        {
            var psi = OperatingSystem.IsWindows() ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            if (!OperatingSystem.IsWindows()) psi.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(psi)?.Dispose();
        }
        catch (Exception e)
        {
            Log.Write("Could not open link: " + e.Message);
        }
    }
}
