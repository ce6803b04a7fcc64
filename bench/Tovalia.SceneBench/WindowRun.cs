using System.Diagnostics;
using Tovalia.Client;
using Tovalia.Engine;
using World.Object;

namespace Tovalia.SceneBench;

/// <summary>
/// The same two runs in a real window (Xvfb will do), so the draw is counted: the client is driven by a script of
/// key holds, and the host reports each frame's update and draw cost.
/// </summary>
public static class WindowRun
{
    private const double Settle = 6;

    /// <summary>Time from the crowd's arrival to its first measured frame: enemies are made one a frame.</summary>
    private const double CrowdSettle = 12;

    /// <param name="shots">A folder to save the middle frame of the standing and of the crowd's run in (PNG), or null.</param>
    public static int Run(int frames, bool breakdown, Func<Task<WalkerBots>>? joinCrowd = null, Crowd? crowd = null, string? shots = null)
    {
        var seconds = frames / 30.0;
        var leg = (seconds / 4).ToString("F2", System.Globalization.CultureInfo.InvariantCulture);
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        List<string> steps =
        [
            "scene game 90",
            "wait " + (Settle + seconds + 1).ToString("F1", inv),
            "hold D " + leg, "hold S " + leg, "hold A " + leg, "hold W " + leg,
        ];
        // The crowd needs a login per bot and an enemy a frame: the run quits itself once the crowd is measured,
        // and this wait is only the limit.
        if (crowd is not null) steps.Add("wait 300");
        steps.Add("quit");
        var crowdRun = new Samples();
        Task<WalkerBots>? bots = null;
        double crowdSince = -1, lastKeyed = 0;
        string? textCache = null, poseCache = null;
        (int Hits, int Misses) poseStart = default;
        var script = new ScriptRunner(steps.ToArray(), Path.GetTempPath());
        var standing = new Samples();
        var walking = new Samples();
        var started = false;
        Runtime? rt = null;
        var probe = breakdown ? new PhaseProbe() : null;

        void Observe(HostFrameTiming t)
        {
            rt ??= Runtime.Current;
            if (rt is null) return;
            if (!started && rt.FindFirstObjectOfType<TitleScene>() is { } title && AccountManager.Instance is { } account)
            {
                // What the terms dialog's first button and the start tap do.
                account.SetRule();
                title.ClickStart();
                started = true;
            }
            if (rt.Scenes.ActiveSceneName != "game" || CharacterManager.Instance?.Player is not { } player) return;
            player.Stamina = 100;
            if (rt.FrameTime - rt.SceneLoadFrameTime < Settle) return;
            rt.Probe = probe;
            var keyed = Engine.Input.GetKey(Microsoft.Xna.Framework.Input.Keys.D) || Engine.Input.GetKey(Microsoft.Xna.Framework.Input.Keys.S)
                        || Engine.Input.GetKey(Microsoft.Xna.Framework.Input.Keys.A) || Engine.Input.GetKey(Microsoft.Xna.Framework.Input.Keys.W);
            if (keyed) lastKeyed = rt.FrameTime;
            // The walk is over once no key was held for a second (the holds follow one another without a gap).
            if (crowd is not null && !keyed && walking.Count > 0 && rt.FrameTime - lastKeyed > 1)
            {
                if (!crowd.Spawned)
                {
                    probe?.Print(Console.Out, "walking", walking.Count);
                    bots = joinCrowd?.Invoke();
                    crowd.Spawn(player.CashPos);
                    crowdSince = rt.FrameTime;
                    Console.WriteLine("crowd arriving");
                }
                crowd.Frame(player.Position);
                if (rt.FrameTime - crowdSince >= CrowdSettle && (bots is null || bots.IsCompleted) && crowdRun.Count < frames)
                {
                    // The breakdowns are per run: the crowd's own starts with its first measured frame.
                    if (crowdRun.Count == 0) probe?.Reset();
                    crowdRun.Add(t, rt);
                    if (shots is not null && crowdRun.Count == frames / 2) Screenshots.Request(Path.Combine(shots, "crowd.png"));
                    if (crowdRun.Count == 1 && PoseCache.Current is { } p0) poseStart = (p0.Hits, p0.Misses);
                    if (crowdRun.Count == frames && PoseCache.Current is { } poses)
                        poseCache = $"pose cache: {poses.CachedPoses} poses on {poses.PageCount} pages, {poses.Hits - poseStart.Hits} groups drawn from it and {poses.Misses - poseStart.Misses} part by part in the measured frames, {poses.Evictions} pages cleared, rendered into in {poses.RenderPasses} frames";
                    if (crowdRun.Count == frames && TextCache.Current is { } text)
                        textCache = $"text cache: {text.CachedLines} lines on {text.PageCount} pages ({string.Join(" + ", text.PageHeights)} rows, {text.Growths} times made taller), {text.Evictions} pages cleared, rendered into in {text.RenderPasses} frames";
                }
                if (crowdRun.Count >= frames || bots is { IsFaulted: true }) Application.Quit();
                return;
            }
            Samples? run = keyed ? walking : walking.Count > 0 ? null : standing;
            if (run is null || run.Count >= frames) return;
            if (keyed && walking.Count == 0 && probe is not null)
            {
                probe.Print(Console.Out, "standing", standing.Count);
                probe.Reset();
            }
            run.Add(t, rt);
            if (shots is not null && run == standing && run.Count == frames / 2) Screenshots.Request(Path.Combine(shots, "standing.png"));
        }

        using (var host = new DesktopHost(new DesktopHostOptions { Script = script, FrameMeasured = Observe }, GameBoot.Boot))
            host.Run();
        if (script.Failed || standing.Count == 0 || walking.Count == 0)
        {
            Console.Error.WriteLine($"the window run did not reach the field (standing {standing.Count}, walking {walking.Count} frames)");
            return 1;
        }
        if (crowdRun.Count > 0) probe?.Print(Console.Out, "crowd", crowdRun.Count);
        else probe?.Print(Console.Out, "walking", walking.Count);
        var runs = new List<FrameStats> { standing.Stats("standing"), walking.Stats("walking") };
        if (crowdRun.Count > 0) runs.Add(crowdRun.Stats("crowd"));
        FrameStats.Print(runs);
        if (crowd is not null)
        {
            var joined = bots is { IsCompletedSuccessfully: true } ? bots.Result.Joined : 0;
            Console.WriteLine($"crowd: {joined} bot players, {EnemyManager.Instance?.Enemies.Count ?? 0} enemies, "
                              + $"{Runtime.Current?.FindObjectsOfType<FieldObject>().Count ?? 0} field objects");
            if (textCache is not null) Console.WriteLine(textCache);
            if (poseCache is not null) Console.WriteLine(poseCache);
            // On the pool: this thread's frame pump no longer runs, so a continuation posted to it would never come.
            if (bots is { IsCompletedSuccessfully: true }) Task.Run(() => bots.Result.DisposeAsync().AsTask()).Wait();
        }
        return 0;
    }

    private sealed class Samples
    {
        private readonly List<double> update_ = new(), draw_ = new();
        private readonly List<long> updateBytes_ = new(), drawBytes_ = new();
        private long objects_, components_, calls_, sprites_, textures_, world_;
        private int gen0_ = -1, gen1_, gen2_, last0_, last1_, last2_;

        public int Count => update_.Count;

        public void Add(HostFrameTiming t, Runtime rt)
        {
            if (gen0_ < 0) (gen0_, gen1_, gen2_) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
            update_.Add(t.UpdateTicks * 1000.0 / Stopwatch.Frequency);
            draw_.Add(t.DrawTicks * 1000.0 / Stopwatch.Frequency);
            updateBytes_.Add(t.UpdateBytes);
            drawBytes_.Add(t.DrawBytes);
            (last0_, last1_, last2_) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
            (calls_, sprites_, textures_, world_) = (calls_ + t.DrawCalls, sprites_ + t.Sprites, textures_ + t.TextureBinds, world_ + t.WorldDrawCalls);
            objects_ += rt.ObjectCount;
            components_ += rt.ComponentCount;
        }

        public FrameStats Stats(string name) => new(name, update_.ToArray(), updateBytes_.ToArray(),
            last0_ - gen0_, last1_ - gen1_, last2_ - gen2_,
            (int)(objects_ / Count), (int)(components_ / Count))
        {
            DrawMillis = draw_.ToArray(),
            DrawAllocated = drawBytes_.ToArray(),
            DrawCounts = (calls_ / (double)Count, sprites_ / (double)Count, textures_ / (double)Count),
            WorldCalls = world_ / (double)Count,
        };
    }
}
