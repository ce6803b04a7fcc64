using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>
/// Runs the reference server and back-end inside the client when none is configured, so a new player needs
/// nothing but the client: loopback only, with the world's data under the user's data folder. This class names
/// no server type: only <see cref="EmbeddedServerRunner"/> does, so a client given another back-end never loads
/// the server's assemblies.
/// </summary>
public static class EmbeddedServerHost
{
    private static readonly object gate_ = new();
    private static Task<Uri?>? start_;

    /// <summary>Starts the embedded server in the background unless a server is configured. Safe to call again.</summary>
    public static void StartIfNeeded()
    {
        if (!ClientSettings.UseEmbeddedServer) return;
        lock (gate_)
        {
            if (start_ is not null) return;
            var dataDir = Path.Combine(Application.PersistentDataPath, "server");
            Log.Write("Starting the embedded server; its data is in " + dataDir);
            start_ = EmbeddedServerRunner.Start(dataDir);
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
        }
    }

    /// <summary>
    /// The back-end's address: the configured one, or the embedded one once it is up (null when it failed).
    /// </summary>
    public static async Task<Uri?> BackendUrlAsync()
    {
        var configured = ClientSettings.BackendUrl;
        if (configured.Length > 0)
        {
            if (Uri.TryCreate(configured.EndsWith('/') ? configured : configured + "/", UriKind.Absolute, out var uri)
                && uri.Scheme is "http" or "https")
                return uri;
            Log.Write("The back-end setting is not an http(s) address: " + configured);
            return null;
        }
        StartIfNeeded();
        var start = start_;
        if (start is null) return null;
        return await start;
    }

    /// <summary>Stops the embedded server, if it runs; waits a few seconds at most.</summary>
    public static void Stop()
    {
        lock (gate_)
        {
            if (start_ is null) return;
            start_ = null;
        }
        EmbeddedServerRunner.Stop();
    }
}
