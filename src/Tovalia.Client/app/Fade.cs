using Microsoft.Xna.Framework;
using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>The screen mask a fade drives: 0 = screen clear, 1 = fully covered.</summary>
public interface IFade
{
    float Range { get; set; }
}

/// <summary>A full-window colour drawn over everything (UI included) with the cover as its opacity.</summary>
public sealed class FadeMask : Component, IFade, IScreenDrawable
{
    private static readonly TextureAsset white_ = new(1, 1, [Color.White], "fade");

    public Color color = new(12, 10, 20);
    public float Range { get; set; }

    public int ScreenOrder => 50000;

    public void DrawScreen(IDrawContext ctx)
    {
        if (Range <= 0.001f) return;
        ctx.DrawScreen(white_, new Rectangle(0, 0, Screen.Width, Screen.Height), null, UIColor.Premultiply(color, Range));
    }
}

/// <summary>
/// Covers (<see cref="FadeIn(float)"/>) and uncovers (<see cref="FadeOut(float)"/>) the screen at 1 ÷ T per second
/// from wherever the cover stands, so a half-covered screen uncovers in T ÷ 2. Time is that since the scene
/// loaded; the cover is written to <see cref="fade"/> at the end of every frame.
/// </summary>
public sealed class Fade : Component
{
    public IFade? fade;
    public float cutoutRange;

    private enum Mode { None, Cover, Uncover }

    private Mode mode_;
    private float end_;
    private float time_;
    private Action? callback_;
    private TaskCompletionSource? done_;

    /// <summary>Covers the screen; completes when the cover reaches 1.</summary>
    public Task FadeIn(float time) => Begin(Mode.Cover, time, null);

    /// <summary>Uncovers the screen; completes when the cover reaches 0.</summary>
    public Task FadeOut(float time) => Begin(Mode.Uncover, time, null);

    /// <summary>Uncovers the screen, then invokes the callback; returns at once.</summary>
    public void FadeOut(float time, Action? callback) => _ = Begin(Mode.Uncover, time, callback);

    public bool Running => mode_ != Mode.None;

    private Task Begin(Mode mode, float time, Action? callback)
    {
        StopFade();
        if (fade is not null) fade.Range = cutoutRange;
        var now = Time.TimeSinceLevelLoad;
        time_ = Math.Max(0f, time);
        var r = Math.Clamp(cutoutRange, 0f, 1f);
        end_ = now + time_ * (mode == Mode.Cover ? 1 - r : r);
        mode_ = mode;
        callback_ = callback;
        done_ = new TaskCompletionSource();
        return done_.Task;
    }

    /// <summary>
    /// A fade that is replaced stops where it is: its callback never runs, but its task completes so an
    /// awaiting flow does not hang forever.
    /// </summary>
    private void StopFade()
    {
        if (mode_ == Mode.None) return;
        mode_ = Mode.None;
        callback_ = null;
        var d = done_;
        done_ = null;
        d?.TrySetResult();
    }

    protected override void LateUpdate()
    {
        if (mode_ == Mode.None) return;
        var now = Time.TimeSinceLevelLoad;
        var finished = now >= end_ - 1e-5f || time_ <= 0;
        if (mode_ == Mode.Cover) cutoutRange = finished ? 1f : 1f - (end_ - now) / time_;
        else cutoutRange = finished ? 0f : (end_ - now) / time_;
        cutoutRange = Math.Clamp(cutoutRange, 0f, 1f);
        if (fade is not null) fade.Range = cutoutRange;
        if (!finished) return;
        mode_ = Mode.None;
        var cb = callback_;
        var d = done_;
        callback_ = null;
        done_ = null;
        if (cb is not null)
        {
            try { cb(); }
            catch (Exception e) { Log.Write("Fade callback failed: " + e); }
        }
        d?.TrySetResult();
    }

    protected override void OnDestroy() => StopFade();

    /// <summary>A fade with its mask on a new object of the current scene.</summary>
    public static Fade Create(float startCover = 0f)
    {
        var obj = new SceneObject("Fade");
        var mask = obj.AddComponent<FadeMask>();
        var f = obj.AddComponent<Fade>();
        f.fade = mask;
        f.cutoutRange = startCover;
        mask.Range = startCover;
        obj.AddComponent<FadeManager>().fadeSystem = f;
        return f;
    }
}

/// <summary>Gives access to the scene's one fade.</summary>
public sealed class FadeManager : Singleton<FadeManager>
{
    public Fade? fadeSystem;

    public Fade? FadeSystem => fadeSystem.OrNull();
}
