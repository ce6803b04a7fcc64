using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Tovalia.EndToEnd.Tests;

/// <summary>A window test that also needs xdotool to drive the real X pointer and keyboard.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        if (new WindowFactAttribute().Skip is { } why) Skip = why;
        else if (!XInput.Available) Skip = "xdotool is not installed (.ci/run installs it).";
    }
}

/// <summary>
/// Real input reaches whatever window lies under the pointer or has the focus, so these tests run alone, after
/// every other window test of the assembly.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealInputCollection
{
    public const string Name = "Real input";
}

/// <summary>
/// What a person does, through the X server: a mouse drag on the field as the stick, a click on a button, keys and
/// typed text. The client runs tools/smoke/xinput.txt, which only reaches the field and waits for each result.
/// </summary>
[Collection(RealInputCollection.Name)]
public sealed class XInputTests
{
    [XdotoolFact]
    public void A_real_drag_walks_the_player_and_real_clicks_and_keys_reach_the_game()
    {
        using var client = LiveClient.Start("xinput", "--dev-character", "Walker", "--dump-texts", "--lang", "en");
        Assert.True(client.WaitFor("xinput-before.png", TimeSpan.FromSeconds(120)), "the field was not reached:\n" + client.Output);
        var win = XInput.FindWindow(client.Pid);
        Assert.True(win is not null, "no client window found:\n" + client.Output);
        var w = win.Value;

        // The stick: press on open field below the player, drag to the right and hold there.
        XInput.Run("sleep", "0.15", "mousemove", w.At(0.5, 0.65), "sleep", "0.15", "mousedown", "1");
        foreach (var x in new[] { 0.55, 0.62, 0.7, 0.78 }) XInput.Run("sleep", "0.05", "mousemove", w.At(x, 0.65));
        XInput.Run("sleep", "2", "mouseup", "1");
        // A click on the share button (under the menu button); the script waits for its log line.
        XInput.Click(w.At(0.904, 0.221));
        Assert.True(client.WaitFor("xinput-after.png", TimeSpan.FromSeconds(60)), $"the share button did not answer the click (window {w}):\n" + client.Output);
        var before = HudX(client.OutDir, "xinput-before");
        var after = HudX(client.OutDir, "xinput-after");
        Assert.True(after >= before + 2, $"the drag did not walk the player east: x {before} → {after}\n" + client.Output);

        // Keys: the dialog's button by a click, then Enter, a typed line and Enter send it to everyone.
        XInput.Click(w.At(0.5, 0.62));
        // Keys go to the window with the keyboard focus (there is no window manager to give it one).
        XInput.Run("windowfocus", "--sync", w.Id);
        XInput.Run("sleep", "0.5", "key", "Return", "sleep", "0.5", "type", "--delay", "60", "hello from x");
        XInput.Run("key", "Return");
        Assert.True(client.WaitFor("Script finished.", TimeSpan.FromSeconds(60)), "Enter, typing and Enter sent no chat line:\n" + client.Output);
        Assert.Contains("hello from x", File.ReadAllText(Path.Combine(client.OutDir, "xinput-chat.texts.txt")));
        Assert.True(client.WaitForExit(TimeSpan.FromSeconds(60)) == 0, client.Output);
    }

    /// <summary>The player's tile x as the HUD showed it in a screenshot (the value after the "X" caption).</summary>
    private static int HudX(string outDir, string shot)
    {
        var lines = File.ReadAllLines(Path.Combine(outDir, shot + ".texts.txt"));
        var i = Array.IndexOf(lines, "X");
        Assert.True(i >= 0 && i + 1 < lines.Length, $"no coordinates in {shot}");
        return int.Parse(lines[i + 1], CultureInfo.InvariantCulture);
    }
}

/// <summary>xdotool, for real pointer and key events on the test's X display.</summary>
public static class XInput
{
    public static bool Available { get; } = OperatingSystem.IsLinux()
        && (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "xdotool")));

    public readonly record struct Window(string Id, int X, int Y, int Width, int Height)
    {
        /// <summary>A point given as fractions of the window, as screen coordinates for "mousemove".</summary>
        public string[] At(double fx, double fy) =>
        [
            (X + (int)Math.Round(fx * Width)).ToString(CultureInfo.InvariantCulture),
            (Y + (int)Math.Round(fy * Height)).ToString(CultureInfo.InvariantCulture),
        ];
    }

    /// <summary>
    /// xdotool's own click: press and release at once, inside one frame, as a touchpad tap makes it (the game must
    /// still see it). The pointer arrives a moment before, as a hand's does, so the press is not part of a drag.
    /// </summary>
    public static void Click(string[] at) => Run("sleep", "0.3", "mousemove", at, "sleep", "0.3", "click", "1");

    public static string Run(params object[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
            if (a is string[] many) foreach (var m in many) psi.ArgumentList.Add(m);
            else psi.ArgumentList.Add(a.ToString()!);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit(30_000);
        return output;
    }

    /// <summary>The visible window of a process, waiting until it is mapped (xdotool --sync).</summary>
    public static Window? FindWindow(int pid)
    {
        var ids = Run("search", "--sync", "--onlyvisible", "--pid", pid.ToString(CultureInfo.InvariantCulture))
            .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        foreach (var id in ids)
        {
            var values = Run("getwindowgeometry", "--shell", id).Split('\n', StringSplitOptions.RemoveEmptyEntries)
                .Select(l => l.Split('=', 2)).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1].Trim());
            if (values.TryGetValue("X", out var x) && values.TryGetValue("Y", out var y) && values.TryGetValue("WIDTH", out var w)
                && values.TryGetValue("HEIGHT", out var h) && int.Parse(w, CultureInfo.InvariantCulture) > 100)
                return new Window(id, int.Parse(x, CultureInfo.InvariantCulture), int.Parse(y, CultureInfo.InvariantCulture),
                    int.Parse(w, CultureInfo.InvariantCulture), int.Parse(h, CultureInfo.InvariantCulture));
        }
        return null;
    }
}

/// <summary>A client started with a smoke script whose output is read while it runs.</summary>
public sealed class LiveClient : IDisposable
{
    private readonly Process process_;
    private readonly StringBuilder output_ = new();

    private LiveClient(Process p, string outDir)
    {
        process_ = p;
        OutDir = outDir;
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output_) output_.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output_) output_.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
    }

    public string OutDir { get; }
    public int Pid => process_.Id;

    public string Output
    {
        get { lock (output_) return output_.ToString(); }
    }

    public static LiveClient Start(string script, params string[] args)
    {
        var outDir = Path.Combine(Path.GetTempPath(), "tovalia-xinput-" + Guid.NewGuid().ToString("N"));
        var psi = SmokeRun.ClientStartInfo(script, outDir, args);
        return new LiveClient(Process.Start(psi)!, outDir);
    }

    /// <summary>Waits (polling the output) until it contains <paramref name="text"/>; false on timeout or exit.</summary>
    public bool WaitFor(string text, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            if (Output.Contains(text, StringComparison.Ordinal)) return true;
            if (process_.HasExited) return Output.Contains(text, StringComparison.Ordinal);
            Thread.Sleep(100);
        }
        return false;
    }

    public int WaitForExit(TimeSpan timeout) => process_.WaitForExit(timeout) ? process_.ExitCode : -1;

    public void Dispose()
    {
        if (!process_.HasExited) process_.Kill(entireProcessTree: true);
        process_.Dispose();
        try { Directory.Delete(OutDir, true); } catch (IOException) { }
    }
}
