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

    public static int Run(int frames, bool breakdown)
    {
        var seconds = frames / 30.0;
        var leg = (seconds / 4).ToString("F2", System.Globalization.CultureInfo.InvariantCulture);
        string[] steps =
        [
            "scene game 90",
            "wait " + (Settle + seconds + 1).ToString("F1", System.Globalization.CultureInfo.InvariantCulture),
            "hold D " + leg, "hold S " + leg, "hold A " + leg, "hold W " + leg,
            "quit",
        ];
        var script = new ScriptRunner(steps, Path.GetTempPath());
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
            Samples? run = keyed ? walking : walking.Count > 0 ? null : standing;
            if (run is null || run.Count >= frames) return;
            if (keyed && walking.Count == 0 && probe is not null)
            {
                probe.Print(Console.Out, "standing", standing.Count);
                probe.Reset();
            }
            run.Add(t, rt);
        }

        using (var host = new DesktopHost(new DesktopHostOptions { Script = script, FrameMeasured = Observe }, GameBoot.Boot))
            host.Run();
        if (script.Failed || standing.Count == 0 || walking.Count == 0)
        {
            Console.Error.WriteLine($"the window run did not reach the field (standing {standing.Count}, walking {walking.Count} frames)");
            return 1;
        }
        probe?.Print(Console.Out, "walking", walking.Count);
        FrameStats.Print([standing.Stats("standing"), walking.Stats("walking")]);
        return 0;
    }

    private sealed class Samples
    {
        private readonly List<double> update_ = new(), draw_ = new();
        private readonly List<long> updateBytes_ = new(), drawBytes_ = new();
        private long objects_, components_, calls_, sprites_, textures_;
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
            (calls_, sprites_, textures_) = (calls_ + t.DrawCalls, sprites_ + t.Sprites, textures_ + t.TextureBinds);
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
        };
    }
}
