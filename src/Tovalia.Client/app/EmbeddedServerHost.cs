using Tovalia.Engine;
using Tovalia.Server.Hosting;
using Tovalia.Server.Storage;

namespace Tovalia.Client;

/// <summary>
/// Runs the reference server and back-end inside the client when none is configured, so a new player needs
/// nothing but the client: loopback only, with the world's data under the user's data folder. One world per data
/// folder: the server holds the folder's lock, and a second client on the same folder joins it through the address
/// written beside the lock instead of opening the database again.
/// </summary>
public static class EmbeddedServerHost
{
    /// <summary>How long a second client waits for the folder's owner to announce its address (it may be starting).</summary>
    public static TimeSpan JoinWait { get; set; } = TimeSpan.FromSeconds(30);

    private static readonly object gate_ = new();
    private static Task<WorldStart>? start_;
    private static bool exitHooked_;

    public static string DataDirectory => Path.Combine(Application.PersistentDataPath, "server");

    public static string DatabasePath => Path.Combine(DataDirectory, WorldDatabase.FileName);

    /// <summary>The running embedded server of this process, or null (not started, still starting, joined, failed, not wanted).</summary>
    public static EmbeddedServer? Server => start_ is { IsCompletedSuccessfully: true } t ? t.Result.Server : null;

    /// <summary>The last finished start, or null while none has finished.</summary>
    public static WorldStart? LastStart => start_ is { IsCompletedSuccessfully: true } t ? t.Result : null;

    /// <summary>
    /// Starts (or joins) the embedded world in the background unless a server is configured. Safe to call again: a
    /// running world stays; a joined or failed one is tried afresh, since its owner may have quit meanwhile.
    /// </summary>
    public static void StartIfNeeded()
    {
        if (!ClientSettings.UseEmbeddedServer) return;
        lock (gate_)
        {
            if (start_ is { IsCompleted: false } || start_ is { IsCompletedSuccessfully: true, Result.Kind: WorldStartKind.Own }) return;
            start_ = Task.Run(() => StartAsync(DataDirectory, moveAsideFirst: false));
            HookExit();
        }
    }

    /// <summary>
    /// Has the in-process server do, once it is up, the one-time work of a new player's first requests ahead of them
    /// (<see cref="EmbeddedServer.StartWarmUp"/>: reads only, nothing is stored). The host's own world, else a server
    /// this process started itself; nothing for a joined world or another back-end. Stopping the server ends it.
    /// The running or finished warm-up.
    /// </summary>
    public static Task WarmUpServer()
    {
        var start = start_;
        if (start is null) return EmbeddedServer.InProcess?.StartWarmUp() ?? Task.CompletedTask;
        return start.ContinueWith(static t => t.IsCompletedSuccessfully && t.Result.Server is { } server ? server.StartWarmUp() : Task.CompletedTask,
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default).Unwrap();
    }

    /// <summary>After an unreadable database: moves it aside (renamed, never deleted) and starts a new world.</summary>
    public static Task<WorldStart> StartNewWorld()
    {
        lock (gate_)
        {
            if (start_ is { IsCompleted: false } running) return running;
            start_ = Task.Run(() => StartAsync(DataDirectory, moveAsideFirst: true));
            HookExit();
            return start_;
        }
    }

    private static void HookExit()
    {
        if (exitHooked_) return;
        exitHooked_ = true;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
    }

    private static async Task<WorldStart> StartAsync(string dataDir, bool moveAsideFirst)
    {
        var taken = WorldFolderLock.TryTake(dataDir, Log.Write);
        if (taken is null) return await JoinAsync(dataDir).ConfigureAwait(false);

        var db = Path.Combine(dataDir, WorldDatabase.FileName);
        if (moveAsideFirst && File.Exists(db))
        {
            var aside = WorldDatabase.MoveAside(db, DateTime.Now, out var moveError);
            if (aside is null)
            {
                taken.Dispose();
                Log.Notice($"The world database {db} could not be moved aside: {moveError}");
                return new WorldStart(WorldStartKind.DatabaseUnreadable, Detail: moveError ?? "", DatabasePath: db);
            }
            Log.Notice($"The unreadable world database was kept as {aside}; a new world starts.");
        }
        if (WorldDatabase.Check(db) is { } unreadable)
        {
            taken.Dispose();
            Log.Notice($"The world database {db} cannot be read: {unreadable}");
            return new WorldStart(WorldStartKind.DatabaseUnreadable, Detail: unreadable, DatabasePath: db);
        }

        Log.Notice("Starting the embedded server; its data is in " + dataDir);
        try
        {
            var server = await EmbeddedServer.StartAsync(new ServerOptions
            {
                DataDirectory = dataDir,
                ClientVersions = [Application.Version],
                LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
                // The grain statistics page costs every grain call a little; a player's own world has no operator watching it.
                Dashboard = false,
                LogSink = Log.Write,
            }).ConfigureAwait(false);
            taken.Announce(server.BackendUrl);
            Log.Write($"Embedded server ready in {server.StartupTime.TotalMilliseconds:0} ms: game port {server.GamePort}, back-end {server.BackendUrl}");
            return new WorldStart(WorldStartKind.Own, server.BackendUrl, server) { Folder = taken };
        }
        catch (Exception e)
        {
            taken.Dispose();
            Log.Notice("The embedded server could not start: " + e.Message);
            return new WorldStart(WorldStartKind.Failed, Detail: e.Message);
        }
    }

    /// <summary>Another process owns the folder: wait for the address it announces once its server is up.</summary>
    private static async Task<WorldStart> JoinAsync(string dataDir)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            if (WorldFolderLock.ReadAddress(dataDir) is { } address)
            {
                Log.Notice($"The world in {dataDir} is already running in another window; joining it at {address}");
                return new WorldStart(WorldStartKind.Joined, address);
            }
            if (waited.Elapsed >= JoinWait)
            {
                Log.Notice($"The world in {dataDir} is held by another process that announced no address.");
                return new WorldStart(WorldStartKind.AlreadyRunning, Detail: dataDir);
            }
            await Task.Delay(100).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// The back-end's address: the configured one, or the embedded (or joined) one once it is up; null when there is
    /// none (<see cref="LastStart"/> says why).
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
        // The title's start has begun (or retried) the world; an earlier problem stands until the next start.
        if (start_ is null) StartIfNeeded();
        var start = start_;
        if (start is null) return null;
        var world = await start;
        return world.BackendUrl;
    }

    /// <summary>Stops the embedded server, if it runs, and frees the folder; waits a few seconds at most.</summary>
    public static void Stop() => Stop(TimeSpan.FromSeconds(15));

    /// <summary>
    /// Stops the embedded server within <paramref name="budget"/>: its gateway first logs every player out (saving
    /// positions), then the silo stops. A server still starting is waited for within the same budget.
    /// </summary>
    public static void Stop(TimeSpan budget)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Task<WorldStart>? start;
        lock (gate_)
        {
            start = start_;
            start_ = null;
        }
        // A start still running is waited for, so that a quit during it also frees the folder.
        WorldStart? world = null;
        try
        {
            if (start is not null && start.Wait(budget)) world = start.Result;
            if (world?.Server is { } server)
            {
                var left = budget - clock.Elapsed;
                if (!server.StopAsync().Wait(left > TimeSpan.Zero ? left : TimeSpan.Zero))
                    Log.Write($"The embedded server did not finish stopping within {budget.TotalMilliseconds:0} ms; its players were logged out first.");
            }
        }
        catch (AggregateException e)
        {
            Log.Write("Stopping the embedded server: " + (e.InnerException ?? e).Message);
        }
        finally
        {
            world?.Folder?.Dispose();
        }
    }
}
