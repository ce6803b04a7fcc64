using Tovalia.Engine;
using Tovalia.Server.Hosting;

namespace Tovalia.Client;

/// <summary>
/// Runs the reference server and back-end inside the client when none is configured, so a new player needs
/// nothing but the client: loopback only, with the world's data under the user's data folder.
/// </summary>
public static class EmbeddedServerHost
{
    private static readonly object gate_ = new();
    private static Task<EmbeddedServer?>? start_;

    /// <summary>The running embedded server, or null (not started, still starting, failed, or not wanted).</summary>
    public static EmbeddedServer? Server => start_ is { IsCompletedSuccessfully: true } t ? t.Result : null;

    /// <summary>Starts the embedded server in the background unless a server is configured. Safe to call again.</summary>
    public static void StartIfNeeded()
    {
        if (!ClientSettings.UseEmbeddedServer) return;
        lock (gate_)
        {
            if (start_ is not null) return;
            var dataDir = Path.Combine(Application.PersistentDataPath, "server");
            Log.Write("Starting the embedded server; its data is in " + dataDir);
            start_ = Task.Run(() => Start(dataDir));
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
        }
    }

    private static async Task<EmbeddedServer?> Start(string dataDir)
    {
        try
        {
            Directory.CreateDirectory(dataDir);
            var server = await EmbeddedServer.StartAsync(new ServerOptions
            {
                DataDirectory = dataDir,
                ClientVersions = [Application.Version],
                LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
                LogSink = Log.Write,
            }).ConfigureAwait(false);
            Log.Write($"Embedded server ready in {server.StartupTime.TotalMilliseconds:0} ms: game port {server.GamePort}, back-end {server.BackendUrl}");
            return server;
        }
        catch (Exception e)
        {
            Log.Write("The embedded server could not start: " + e.Message);
            return null;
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
        var server = await start;
        return server?.BackendUrl;
    }

    /// <summary>Stops the embedded server, if it runs; waits a few seconds at most.</summary>
    public static void Stop()
    {
        Task<EmbeddedServer?>? start;
        lock (gate_)
        {
            start = start_;
            start_ = null;
        }
        if (start is null) return;
        try
        {
            if (start.Wait(TimeSpan.FromSeconds(10)) && start.Result is { } server)
                server.StopAsync().Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException e)
        {
            Log.Write("Stopping the embedded server: " + (e.InnerException ?? e).Message);
        }
    }
}
