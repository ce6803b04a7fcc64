using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Tovalia.Engine;

/// <summary>
/// Drives a running game from a list of steps, one per line ('#' starts a comment):
/// <code>
/// wait 1.5                 seconds, both of real time and of the game's frame time (a loaded machine's game
///                          clock falls behind, and fades and tweens run on it)
/// frames 10                updates (a loaded machine runs several between two drawn frames)
/// scene title1 20          wait until the active scene is one of "title1|title2", at most 20 s
/// log 接続しました 20        wait for a log line containing the text
/// tap 0.5 0.8              press and release at a point given as fractions of the window
/// down 0.5 0.5 / move 0.7 0.5 / up
/// key Space                press and release a key;  hold D 1.5  holds it for seconds of frame time
/// type hello               text input
/// shot title               save a screenshot as NAME.png in the output folder; the next step runs once it is written
/// realinput                from here on the real mouse is in charge between the script's own presses
/// assemblies               log the names of the assemblies loaded so far, on one line
/// quit                     once every screenshot is written
/// </code>
/// A wait that times out, or a screenshot that is not written, fails the script; the host then exits with a
/// non-zero code.
/// </summary>
public sealed class ScriptRunner
{
    private readonly List<string[]> steps_;
    private readonly string outputDir_;
    private readonly Queue<Action<RawInput>> pendingInput_ = new();
    private readonly HashSet<Keys> held_ = new();
    private readonly List<(Keys key, double until)> timedHolds_ = new();
    private readonly List<string> logLines_ = new();
    private int index_;
    private double waitUntil_ = -1;
    private double waitFrameUntil_ = -1;
    private Task<bool>? shot_;
    private int waitFrames_;
    private Vector2 pointer_;
    private bool pointerDown_;
    // After "realinput" the scripted pointer is in charge only from a step that presses it until the frame that
    // releases it, and the real mouse otherwise (a window test drives it from outside). Before, the real mouse is
    // ignored, so a stray pointer on the display cannot disturb a script.
    private bool pointerScripted_;
    private bool realPointer_;

    public ScriptRunner(IEnumerable<string> lines, string outputDir)
    {
        steps_ = lines.Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#'))
            .Select(l => l.Split(' ', 2, StringSplitOptions.RemoveEmptyEntries) is var p && p.Length == 2 && p[0] == "type"
                ? p : l.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToList();
        outputDir_ = outputDir;
        Log.Written += line => { lock (logLines_) logLines_.Add(line); };
    }

    public bool Finished { get; private set; }
    public bool Failed { get; private set; }
    public IReadOnlyList<string> Screenshots => shots_;
    private readonly List<string> shots_ = new();
    private double stepStarted_ = -1;

    /// <summary>How long a screenshot may take to be drawn and written before the script fails.</summary>
    public static double ShotTimeout { get; set; } = 60;

    private static double Now => Runtime.Current?.Clock.Now ?? 0;
    private static double FrameNow => Runtime.Current?.FrameTime ?? 0;

    /// <summary>Overrides the devices' state with the script's pointer, keys and text.</summary>
    public void Apply(RawInput raw)
    {
        while (pendingInput_.Count > 0) pendingInput_.Dequeue()(raw);
        if (!realPointer_ || pointerScripted_)
        {
            raw.PointerPosition = pointer_;
            raw.PrimaryDown = pointerDown_;
            if (!pointerDown_) pointerScripted_ = false;
        }
        var now = FrameNow;
        timedHolds_.RemoveAll(h => h.until <= now);
        foreach (var k in held_) raw.KeysDown.Add(k);
        foreach (var h in timedHolds_) raw.KeysDown.Add(h.key);
    }

    /// <summary>Advances the script after a frame has run.</summary>
    public void AfterFrame(Runtime rt)
    {
        if (Finished) return;
        if (waitFrames_ > 0) { waitFrames_--; return; }
        if (waitUntil_ >= 0 && (Now < waitUntil_ || FrameNow < waitFrameUntil_)) return;
        waitUntil_ = -1;
        waitFrameUntil_ = -1;

        while (index_ < steps_.Count)
        {
            var s = steps_[index_];
            if (stepStarted_ < 0) stepStarted_ = Now;
            var done = Run(s, rt, Now - stepStarted_);
            if (done is null) return; // still waiting
            if (done == false)
            {
                Fail($"script step failed: {string.Join(' ', s)}");
                return;
            }
            index_++;
            stepStarted_ = -1;
            if (waitFrames_ > 0 || waitUntil_ >= 0) return;
        }
        Finished = true;
        Log.Write("Script finished.");
    }

    private void Fail(string why)
    {
        Log.Write(why);
        Failed = true;
        Finished = true;
    }

    private void Wait(double seconds)
    {
        waitUntil_ = Now + seconds;
        waitFrameUntil_ = FrameNow + seconds;
    }

    /// <summary>Asks for the picture, then holds the script until the host has written it.</summary>
    private bool? Shot(string name, double elapsed)
    {
        if (shot_ is null)
        {
            var path = Path.Combine(outputDir_, name + ".png");
            shot_ = Engine.Screenshots.Capture(path);
            shots_.Add(path);
        }
        if (shot_.IsCompleted)
        {
            var written = shot_.Result;
            shot_ = null;
            if (!written) Log.Write($"Screenshot {name} could not be written.");
            return written;
        }
        if (elapsed <= ShotTimeout) return null;
        Log.Write($"Screenshot {name} was not drawn within {ShotTimeout:0} s.");
        shot_ = null;
        return false;
    }

    /// <summary>True: step done; false: failed; null: keep waiting.</summary>
    private bool? Run(string[] s, Runtime rt, double elapsed)
    {
        float F(int i) => float.Parse(s[i], CultureInfo.InvariantCulture);
        float Timeout(int i) => s.Length > i ? F(i) : 30f;
        Vector2 P(int i)
        {
            pointerScripted_ = true;
            return new(F(i) * Screen.Width, F(i + 1) * Screen.Height);
        }
        try
        {
            switch (s[0])
            {
                case "wait": Wait(F(1)); return true;
                case "frames": waitFrames_ = (int)F(1); return true;
                case "scene":
                    if (s[1].Split('|').Contains(rt.Scenes.ActiveSceneName)) return true;
                    return elapsed > Timeout(2) ? false : null;
                case "log":
                    lock (logLines_) if (logLines_.Any(l => l.Contains(s[1], StringComparison.Ordinal))) return true;
                    return elapsed > Timeout(2) ? false : null;
                case "tap":
                    pointer_ = P(1);
                    pointerDown_ = true;
                    waitFrames_ = 2;
                    steps_.Insert(index_ + 1, ["up"]);
                    return true;
                case "down": pointer_ = P(1); pointerDown_ = true; waitFrames_ = 1; return true;
                case "move": pointer_ = P(1); waitFrames_ = 1; return true;
                case "up": pointerDown_ = false; waitFrames_ = 1; return true;
                case "key":
                    var k = Enum.Parse<Keys>(s[1], true);
                    held_.Add(k);
                    waitFrames_ = 2;
                    steps_.Insert(index_ + 1, ["release", s[1]]);
                    return true;
                case "release": held_.Remove(Enum.Parse<Keys>(s[1], true)); waitFrames_ = 1; return true;
                case "hold": timedHolds_.Add((Enum.Parse<Keys>(s[1], true), FrameNow + F(2))); Wait(F(2) + 0.1); return true;
                case "type":
                    var text = s.Length > 1 ? s[1] : "";
                    pendingInput_.Enqueue(raw => raw.Text += text);
                    waitFrames_ = 1;
                    return true;
                case "shot": return Shot(s[1], elapsed);
                case "quit":
                    // The game's own requests too (a share): their files must exist when the process ends.
                    if (Engine.Screenshots.Pending > 0)
                    {
                        if (elapsed <= ShotTimeout) return null;
                        Log.Write($"{Engine.Screenshots.Pending} screenshot(s) were not drawn within {ShotTimeout:0} s.");
                        return false;
                    }
                    Finished = true;
                    return true;
                case "realinput": realPointer_ = true; return true;
                case "assemblies":
                    // What a start path pulled in: a run against another back-end must load no server code.
                    var names = AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetName().Name).Order(StringComparer.Ordinal);
                    Log.Write("Loaded assemblies: " + string.Join(", ", names));
                    return true;
                default:
                    Log.Write("Unknown script step: " + s[0]);
                    return false;
            }
        }
        catch (Exception e) when (e is FormatException or IndexOutOfRangeException or ArgumentException)
        {
            Log.Write($"Bad script step '{string.Join(' ', s)}': {e.Message}");
            return false;
        }
    }
}
