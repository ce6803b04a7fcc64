using Microsoft.Xna.Framework;
using Tovalia.Engine;

// Minimal widgets the title screen needs until the shared UI toolkit is in: a modal dialog with buttons, a
// screen fade, a tap area, a text holder and a busy indicator. They keep their own namespace so the toolkit's
// CommonDialog and fades can replace them without a clash.
namespace Tovalia.Client.Interim;

/// <summary>A dialog button: its caption and what it does once the dialog has closed.</summary>
public sealed class ButtonParam
{
    public string text = "";
    public Action action = () => { };
}

/// <summary>Lays the 900 × 1600 portrait design out in the window, keeping its aspect.</summary>
internal static class Design
{
    public static Rectangle Rect(float x, float y, float w, float h)
    {
        var s = Math.Min(Screen.Width / 900f, Screen.Height / 1600f);
        var ox = (Screen.Width - 900 * s) / 2;
        var oy = (Screen.Height - 1600 * s) / 2;
        return new Rectangle((int)(ox + x * s), (int)(oy + y * s), (int)(w * s), (int)(h * s));
    }
}

/// <summary>
/// The modal dialog: a title, a text and up to two buttons. Pressing button i closes it and then runs that
/// button's action. While it is shown, taps elsewhere do not reach what lies below.
/// </summary>
public sealed class CommonDialog : Component, IScreenDrawable
{
    public const int ButtonCount = 2;

    public string titleText_ = "";
    public string mainText_ = "";
    private readonly List<ButtonParam> buttons_ = new();
    private bool shown_;

    public bool IsOpen => shown_;
    public IReadOnlyList<ButtonParam> Buttons => buttons_;
    public int ScreenOrder => 500;

    /// <summary>True while any dialog of the scene is shown.</summary>
    public static bool AnyOpen => Runtime.Current?.FindObjectsOfType<CommonDialog>().Any(d => d.shown_ && d.IsActiveAndEnabled) ?? false;

    public void Open(string titleText, string mainText, List<ButtonParam> buttons)
    {
        LocalizeSystem.Instance?.SetTranslate(titleText, t => titleText_ = t);
        if (LocalizeSystem.Instance is null) titleText_ = titleText;
        LocalizeSystem.Instance?.SetTranslate(mainText, t => mainText_ = t);
        if (LocalizeSystem.Instance is null) mainText_ = mainText;
        Open(buttons);
    }

    public void Open(List<ButtonParam> buttons)
    {
        buttons_.Clear();
        buttons_.AddRange(buttons.Take(ButtonCount));
        shown_ = true;
    }

    public void Close(int buttonIndex)
    {
        if (!shown_) return;
        var action = buttonIndex >= 0 && buttonIndex < buttons_.Count ? buttons_[buttonIndex].action : null;
        shown_ = false;
        action?.Invoke();
    }

    public void Cancel() => Close(buttons_.Count >= 2 ? 1 : 0);

    internal Rectangle Panel => Design.Rect(90, 480, 720, 640);

    internal Rectangle ButtonRect(int i)
    {
        var n = Math.Max(1, buttons_.Count);
        var w = n == 1 ? 360f : 300f;
        var gap = 40f;
        var total = n * w + (n - 1) * gap;
        return Design.Rect(450 - total / 2 + i * (w + gap), 980, w, 100);
    }

    protected override void Update()
    {
        if (!shown_ || !Input.GetMouseButtonUp(0)) return;
        var p = Input.MousePosition.ToPoint();
        for (var i = 0; i < buttons_.Count; i++)
            if (ButtonRect(i).Contains(p))
            {
                Close(i);
                return;
            }
    }

    public void DrawScreen(IDrawContext ctx)
    {
        if (!shown_) return;
        ctx.FillScreen(new Rectangle(0, 0, Screen.Width, Screen.Height), new Color(0, 0, 0, 120));
        var panel = Panel;
        ctx.FillScreen(new Rectangle(panel.X - 6, panel.Y - 6, panel.Width + 12, panel.Height + 12), new Color(120, 84, 48));
        ctx.FillScreen(panel, new Color(250, 240, 215));
        ctx.FillScreen(Design.Rect(130, 510, 640, 80), new Color(120, 84, 48));
        TitleText.Draw(ctx, titleText_, Design.Rect(130, 510, 640, 80), Color.White);
        TitleText.Draw(ctx, mainText_, Design.Rect(130, 620, 640, 320), new Color(60, 40, 20));
        for (var i = 0; i < buttons_.Count; i++)
        {
            var r = ButtonRect(i);
            ctx.FillScreen(r, i == 0 ? new Color(90, 170, 90) : new Color(170, 160, 150));
            TitleText.Draw(ctx, buttons_[i].text, r, Color.White);
        }
    }
}

/// <summary>Where text would be drawn; the shared toolkit brings the fonts. Keeps the text for tests and the log.</summary>
public static class TitleText
{
    /// <summary>Draws text when a renderer is available; without one it leaves the area as it is.</summary>
    public static Action<IDrawContext, string, Rectangle, Color>? Renderer { get; set; }

    public static void Draw(IDrawContext ctx, string text, Rectangle area, Color color) => Renderer?.Invoke(ctx, text, area, color);
}

/// <summary>A text label.</summary>
public sealed class TextLabel : Component
{
    public string text = "";
}

/// <summary>Covers (1) and uncovers (0) the whole screen over a given time.</summary>
public sealed class Fade : Component, IScreenDrawable
{
    private float cover_;
    private double start_, end_;
    private float from_, to_;
    private TaskCompletionSource? done_;

    public float Range => cover_;
    public int ScreenOrder => 900;

    public Task FadeIn(float time) => Run(1f, time);

    public Task FadeOut(float time) => Run(0f, time);

    private Task Run(float target, float time)
    {
        done_?.TrySetResult();
        var now = Runtime.Current!.FrameTime;
        from_ = cover_;
        to_ = target;
        start_ = now;
        end_ = now + time * Math.Abs(target - cover_);
        done_ = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var task = done_.Task;
        if (end_ <= now) Finish();
        return task;
    }

    private void Finish()
    {
        cover_ = to_;
        var d = done_;
        done_ = null;
        d?.TrySetResult();
    }

    protected override void LateUpdate()
    {
        if (done_ is null) return;
        var now = Runtime.Current!.FrameTime;
        if (now >= end_) { Finish(); return; }
        var t = (float)((now - start_) / (end_ - start_));
        cover_ = from_ + (to_ - from_) * t;
    }

    public void DrawScreen(IDrawContext ctx)
    {
        if (cover_ <= 0f) return;
        ctx.FillScreen(new Rectangle(0, 0, Screen.Width, Screen.Height), new Color(0, 0, 0, (int)(cover_ * 255)));
    }
}

/// <summary>A full-screen area that reports a tap (press and release) unless a dialog is in the way.</summary>
public sealed class TapArea : Component
{
    public event Action? Tapped;
    private bool pressed_;

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0)) pressed_ = !Blocked();
        if (!Input.GetMouseButtonUp(0)) return;
        var tap = pressed_ && !Blocked();
        pressed_ = false;
        if (tap) Tapped?.Invoke();
    }

    /// <summary>A dialog, an open panel or a button under the pointer takes the tap instead.</summary>
    private static bool Blocked()
    {
        if (CommonDialog.AnyOpen) return true;
        var rt = Runtime.Current!;
        if (rt.FindObjectsOfType<Panel>().Any(p => p.IsActiveAndEnabled)) return true;
        var at = Input.MousePosition.ToPoint();
        return rt.FindObjectsOfType<RectButton>().Any(b => b.IsActiveAndEnabled && b.Area.Contains(at));
    }

    /// <summary>As if the player tapped the screen.</summary>
    public void Tap() => Tapped?.Invoke();
}

/// <summary>A small ring of dots that turns while something is under way.</summary>
public sealed class LoadingIndicator : Component, IScreenDrawable
{
    public bool Visible;
    public int ScreenOrder => 950;

    public void DrawScreen(IDrawContext ctx)
    {
        if (!Visible) return;
        var centre = Design.Rect(450, 1400, 0, 0).Location.ToVector2();
        var s = Math.Min(Screen.Width / 900f, Screen.Height / 1600f);
        var phase = (int)(Runtime.Current!.Clock.Now * 8) % 8;
        for (var i = 0; i < 8; i++)
        {
            var a = i / 8f * MathF.Tau;
            var p = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 50 * s;
            var size = (int)((i == phase ? 22 : 14) * s);
            var shade = (i - phase + 8) % 8;
            ctx.FillScreen(new Rectangle((int)p.X - size / 2, (int)p.Y - size / 2, size, size), new Color(255, 255, 255, 255 - shade * 25));
        }
    }
}

/// <summary>A plain panel (the credits window), with a tap to close.</summary>
public sealed class Panel : Component, IScreenDrawable
{
    public string text = "";
    public int ScreenOrder => 400;
    public event Action? Tapped;
    private long shownAt_ = -1;

    /// <summary>Shows the panel; the release of the tap that opened it does not close it again.</summary>
    public void Show()
    {
        SceneObject.SetActive(true);
        shownAt_ = Time.FrameCount;
    }

    protected override void Update()
    {
        if (Input.GetMouseButtonUp(0) && Time.FrameCount != shownAt_) Tapped?.Invoke();
    }

    public void DrawScreen(IDrawContext ctx)
    {
        var r = Design.Rect(120, 400, 660, 800);
        ctx.FillScreen(r, new Color(30, 40, 70, 230));
        TitleText.Draw(ctx, text, r, Color.White);
    }
}

/// <summary>A rectangular button placed in design coordinates.</summary>
public sealed class RectButton : Component, IScreenDrawable
{
    public Rectangle DesignRect;
    public Color Colour = new(250, 240, 215, 220);
    public string text = "";
    public event Action? Clicked;
    public int ScreenOrder => 300;

    internal Rectangle Area => Design.Rect(DesignRect.X, DesignRect.Y, DesignRect.Width, DesignRect.Height);

    private bool pressed_;

    protected override void Update()
    {
        var free = !CommonDialog.AnyOpen && !Runtime.Current!.FindObjectsOfType<Panel>().Any(p => p.IsActiveAndEnabled);
        var over = Area.Contains(Input.MousePosition.ToPoint());
        if (Input.GetMouseButtonDown(0)) pressed_ = free && over;
        if (!Input.GetMouseButtonUp(0)) return;
        var click = pressed_ && free && over;
        pressed_ = false;
        if (click) Click();
    }

    public void Click() => Clicked?.Invoke();

    public void DrawScreen(IDrawContext ctx)
    {
        ctx.FillScreen(Area, Colour);
        TitleText.Draw(ctx, text, Area, new Color(60, 40, 20));
    }
}
