using Tovalia.Engine;
using Tovalia.Server.Hosting;

namespace Tovalia.Client;

/// <summary>
/// The one place the client touches the server stack (Orleans, the web host): reached only when the embedded
/// server starts, so its assemblies load only then.
/// </summary>
internal static class EmbeddedServerRunner
{
    private static Task<EmbeddedServer?>? start_;

    /// <summary>Starts the server on the pool; the task gives the back-end's address, or null when it failed.</summary>
    public static Task<Uri?> Start(string dataDir)
    {
        var start = Task.Run(() => StartAsync(dataDir));
        Volatile.Write(ref start_, start);
        return start.ContinueWith(t => t.Result?.BackendUrl, TaskScheduler.Default);
    }

    private static async Task<EmbeddedServer?> StartAsync(string dataDir)
    {
        try
        {
            Directory.CreateDirectory(dataDir);
            var server = await EmbeddedServer.StartAsync(new ServerOptions
            {
                DataDirectory = dataDir,
                ClientVersions = [Application.Version],
                LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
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

    public static void Stop()
    {
        var start = Interlocked.Exchange(ref start_, null);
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
