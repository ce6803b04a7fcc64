using System.Diagnostics;
using Microsoft.Xna.Framework.Input;
using Tovalia.Client;
using Network;
using World.Object;
using Tovalia.Engine;

namespace Tovalia.SceneBench;

/// <summary>
/// Time from the start tap on the title to the server's first accepted move, frames paced at 30 fps in real time
/// as in play, with D held from the moment the game scene is up. Each step is stamped the first frame it is seen:
/// the title's cover complete (the end of its fade), the back-end login, the game connection, the character created (first start), the game scene, the
/// player built, the first chunks, the set-up complete, and the first move answer.
/// </summary>
internal static class TapToWalk
{
    /// <summary>
    /// Measures the first start of a new account (through character creation, the process cold) and then a
    /// returning player's start in the same process (title reloaded, straight to the game scene).
    /// </summary>
    public static int Run(HeadlessHost host, TimeSpan patience)
    {
        if (Once(host, patience, "first start (new account, character created on the way)") != 0) return 1;
        NetworkManager.Instance?.Disconnect();
        World.SceneManager.Instance?.LoadScene("title1", null, World.LoadSceneMode.Single);
        if (!host.RunUntilReal(() => host.Runtime.Scenes.ActiveSceneName != "game"
                                     && Runtime.Current?.FindFirstObjectOfType<TitleScene>() is not null, patience)) return 1;
        host.Step(30);
        return Once(host, patience, "returning player (same process)");
    }

    private static int Once(HeadlessHost host, TimeSpan patience, string title)
    {
        var stamps = new List<(string step, double ms)>();
        var slow = new List<(double at, double ms, string scene)>();
        var watch = Stopwatch.StartNew();
        void Stamp(string step)
        {
            if (stamps.All(s => s.step != step)) stamps.Add((step, watch.Elapsed.TotalMilliseconds));
        }
        void OnLog(string line)
        {
            if (line.StartsWith("Congratulations", StringComparison.Ordinal)) Stamp("back-end login");
            else if (line.Contains("と接続しました", StringComparison.Ordinal)) Stamp("game connection");
            else if (line.StartsWith("Created the developer character", StringComparison.Ordinal)) Stamp("character created");
            else if (line == "recv PlayerMoveRes") Stamp("first move accepted");
        }
        Log.Written += OnLog;
        try
        {
            Runtime.Current!.FindFirstObjectOfType<TitleScene>()!.ClickStart();
            while (watch.Elapsed < patience && stamps.All(s => s.step != "first move accepted"))
            {
                var t0 = Stopwatch.GetTimestamp();
                if (host.Runtime.Scenes.ActiveSceneName != "game")
                {
                    if (Runtime.Current?.FindFirstObjectOfType<FadeMask>() is { Range: >= 0.999f }) Stamp("title covered (fade end)");
                }
                else
                {
                    Stamp("game scene");
                    host.Raw.KeysDown.Add(Keys.D);
                    if (CharacterManager.Instance?.Player is not null) Stamp("player built");
                    if (FieldManager.Instance?.TileMaps.Count > 0) Stamp("first chunks");
                    if (GameManager.Instance?.SetUpComp == true) Stamp("set-up complete");
                    if (CharacterManager.Instance?.Player is { } p) p.Stamina = 100;
                }
                var s0 = Stopwatch.GetTimestamp();
                host.Step();
                var stepMs = Stopwatch.GetElapsedTime(s0).TotalMilliseconds;
                if (stepMs > 20) slow.Add((watch.Elapsed.TotalMilliseconds - stepMs, stepMs, host.Runtime.Scenes.ActiveSceneName ?? ""));
                var left = HeadlessHost.DefaultFrameTime * 1000 - Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (left > 1) Thread.Sleep((int)left);
            }
        }
        finally
        {
            Log.Written -= OnLog;
            host.Raw.KeysDown.Clear();
        }
        Console.WriteLine($"Tap to walking, {title} (ms since the start tap, real time; frames paced at 30 fps)");
        foreach (var (step, ms) in stamps.OrderBy(s => s.ms)) Console.WriteLine($"  {step,-26} {ms,8:N0}");
        foreach (var (at, ms, scene) in slow)
            Console.WriteLine($"  a frame of {ms:N0} ms at {at:N0} ({scene})");
        var fade = stamps.FirstOrDefault(s => s.step.StartsWith("title covered", StringComparison.Ordinal)).ms;
        var first = stamps.FirstOrDefault(s => s.step == "first move accepted").ms;
        if (first == 0)
        {
            Console.Error.WriteLine("no move was accepted within " + patience);
            return 1;
        }
        Console.WriteLine($"  after the title's fade      {first - fade,8:N0}");
        return 0;
    }
}
