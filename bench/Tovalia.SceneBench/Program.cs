/*
 * Parses the switches, then runs one kind of measurement and returns its exit code: 0 for a
 * finished frame run, 1 for a failed boot, 2 for an unknown option. Where several modes are given,
 * the order of the tests decides: unreachable connect, window, tap-to-walk, dispatch, and last the
 * standing and walking runs. All but the connect run share an embedded server and a temporary
 * folder, which the finally block tries to delete. Measure produces the frame figures, and
 * FrameStats prints them once both runs are done.
 */
using System.Diagnostics;
using Microsoft.Xna.Framework.Input;
using Network;
using World.Object;
using Tovalia.Client;
using Tovalia.Engine;
using Tovalia.SceneBench;
using Tovalia.Server.Hosting;

// Frame cost of the real client on the field: boots headless against the embedded server, creates a character in
// a fresh data folder, waits for the field, then measures standing and walking frames.
var frames = 600;
string? shots = null;
var breakdown = false;
var window = false;
var crowd = true;
var dispatch = false;
var tapToWalk = false;
int? connectUnreachable = null;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // The guard needs a value after the switch, so a trailing --frames falls through to
        // default and exits with 2.
        case "--frames" when i + 1 < args.Length: frames = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
        case "--breakdown": breakdown = true; break;
        case "--window": window = true; break;
        case "--shots" when i + 1 < args.Length: shots = args[++i]; break;
        case "--no-crowd": crowd = false; break;
        case "--dispatch": dispatch = true; break;
        case "--tap-to-walk": tapToWalk = true; break;
        case "--connect-unreachable" when i + 1 < args.Length: connectUnreachable = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
        case "--help":
            Console.WriteLine("Tovalia.SceneBench [--frames N] [--breakdown] [--window [--no-crowd] [--shots DIR]] [--dispatch] [--tap-to-walk] [--connect-unreachable TIMEOUT_MS]");
            return 0;
        default:
            Console.Error.WriteLine("unknown option " + args[i]);
            return 2;
    }
}

// Returns before the temporary folder and the server are created, because this run sets up its own
// listener.
if (connectUnreachable is { } connectTimeout) return ConnectRun.Run(connectTimeout);

var root = Path.Combine(Path.GetTempPath(), "tovalia-scenebench-" + Guid.NewGuid().ToString("N"));
var data = Path.Combine(root, "client");
Directory.CreateDirectory(data);
// Selects OpenAL Soft's null output, so no sound device is needed; it has to be set before the
// audio library loads.
Environment.SetEnvironmentVariable("ALSOFT_DRIVERS", "null");
var log = new List<string>();
// Writer and Tail lock the same list, so a line logged from another thread cannot change it while
// Tail is reading.
Log.Written += l => { lock (log) log.Add(l); };
string Tail() { lock (log) return string.Join('\n', log.TakeLast(30)); }

await using var server = await EmbeddedServer.StartAsync(new ServerOptions
{
    DataDirectory = Path.Combine(root, "server"),
    ClientVersions = ["1.0.0"],
    LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
    AssetsDirectory = Path.Combine(AppContext.BaseDirectory, "assets"),
});
try
{
    Application.PersistentDataPath = data;
    Application.Version = "1.0.0";
    ClientSettings.Clear();
    ClientSettings.Set("backend", server.BackendUrl.ToString());
    ClientSettings.Set("lang", "ja");
    ClientSettings.Set(DevCharacter.Setting, "計る人");
    if (window)
        return WindowRun.Run(frames, breakdown, crowd ? () => WalkerBots.JoinAsync(server.BackendUrl, server.GamePort, 100) : null,
            crowd ? new Crowd(enemies: 200, texts: 50, fieldObjects: 300) : null, shots);

    var host = new HeadlessHost();
    var patience = TimeSpan.FromSeconds(60);
    GameBoot.Boot(host.Runtime);
    if (!host.RunUntil(() => Runtime.Current?.FindFirstObjectOfType<TitleScene>() is not null, 120)) return Fail("no title");
    host.Step(2);
    // What the terms dialog's first button and the start tap do.
    AccountManager.Instance!.SetRule();
    if (tapToWalk) return TapToWalk.Run(host, patience);
    Runtime.Current!.FindFirstObjectOfType<TitleScene>()!.ClickStart();
    if (!host.RunUntilReal(() => host.Runtime.Scenes.ActiveSceneName == "game", patience)) return Fail("no game scene");
    if (!host.RunUntilReal(() => CharacterManager.Instance?.Player is { AvatarSetupTask.IsCompleted: true }
                                 && GameManager.Instance?.SetUpComp == true
                                 && FieldManager.Instance?.TileMaps.Count > 0, patience)) return Fail("no field");
    // Let the chunks around the player arrive and the first-frame work settle.
    host.RunUntilReal(() => false, TimeSpan.FromSeconds(3));
    var player = CharacterManager.Instance!.Player!;
    if (dispatch)
    {
        DispatchRun.Run(host, player, frames);
        NetworkManager.Instance?.Disconnect();
        host.Step(2);
        return 0;
    }

    // Stays null without --breakdown, which turns each probe call below into a no-op.
    var probe = breakdown ? new PhaseProbe() : null;
    host.Runtime.Probe = probe;
    var results = new List<FrameStats>();

    results.Add(Measure(host, "standing", frames, probe, () => { }));
    probe?.Print(Console.Out, "standing", frames);
    var keys = new[] { Keys.D, Keys.S, Keys.A, Keys.W };
    // Stamina is refilled before every frame, warm-up included, so the walk does not depend on how
    // much the run uses up.
    results.Add(Measure(host, "walking", frames, probe, () => { player.Stamina = 100; }, f =>
    {
        // A square walk, a quarter of the run each way (as the window run), so chunks load on every side.
        host.Raw.KeysDown.Clear();
        // With 600 frames each key is held for 150: D for 0-149, then S, A and W. The floor of 30
        // means a 60-frame run only reaches D and S, and the modulo returns to D when the division
        // leaves a remainder.
        host.Raw.KeysDown.Add(keys[f / Math.Max(30, frames / 4) % keys.Length]);
    }));
    probe?.Print(Console.Out, "walking", frames);
    host.Raw.KeysDown.Clear();

    FrameStats.Print(results);
    NetworkManager.Instance?.Disconnect();
    host.Step(2);
    return 0;
}
finally
{
    // The host made this thread's context the frame pump; the server's stop must not wait on it.
    SynchronizationContext.SetSynchronizationContext(null);
    // Deletion is best effort: a file still in use leaves the folder behind instead of replacing
    // the run's result with an exception.
    try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
}

int Fail(string what)
{
    Console.Error.WriteLine(what + ":\n" + Tail());
    return 1;
}

// Steps 60 unrecorded frames, then records the given number, which must be at least 1 because the
// averages divide by it. The input callback gets the frame index and restarts from 0 after the
// warm-up.
static FrameStats Measure(HeadlessHost host, string name, int frames, PhaseProbe? probe, Action eachFrame, Action<int>? input = null)
{
    // Warm the path once so the figures are steady state, not JIT.
    for (var f = 0; f < 60; f++) { eachFrame(); input?.Invoke(f); host.Step(); }
    // Drops the warm-up's phases, so the breakdown covers the same frames as the recorded times.
    probe?.Reset();
    var times = new double[frames];
    var allocs = new long[frames];
    var gen0 = GC.CollectionCount(0);
    var gen1 = GC.CollectionCount(1);
    var gen2 = GC.CollectionCount(2);
    var objects = 0L;
    var components = 0L;
    for (var f = 0; f < frames; f++)
    {
        eachFrame();
        input?.Invoke(f);
        // Read after the callbacks and before the sleep, so only Step is charged; the counter
        // covers this thread alone, unlike the collection counts.
        var a0 = GC.GetAllocatedBytesForCurrentThread();
        var t0 = Stopwatch.GetTimestamp();
        host.Step();
        times[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        allocs[f] = GC.GetAllocatedBytesForCurrentThread() - a0;
        objects += host.Runtime.ObjectCount;
        components += host.Runtime.ComponentCount;
        // Real time passes as in play, so the server's replies arrive at their pace.
        var left = HeadlessHost.DefaultFrameTime * 1000 - times[f];
        if (left > 1) Thread.Sleep((int)left);
    }
    return new FrameStats(name, times, allocs, GC.CollectionCount(0) - gen0, GC.CollectionCount(1) - gen1,
        GC.CollectionCount(2) - gen2, (int)(objects / frames), (int)(components / frames));
}
