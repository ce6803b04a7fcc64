using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>
/// Carries the player's display settings to the engine (letterbox, interface scale) whenever they change, and keeps
/// the window's fullscreen state, size and place in the settings so the next start opens the window as it was left.
/// Lives with the application object.
/// </summary>
public sealed class DisplayPreferences : Component
{
    /// <summary>Seconds a moved or resized window must stay put before it is written (a drag resizes every frame).</summary>
    public const float SettleSeconds = 1f;

    private WindowGeometry? pending_;
    private float pendingFor_;
    private WindowGeometry? saved_;
    private bool fullScreenSaved_;

    protected override void Awake()
    {
        Apply();
        UserSettings.Changed += Apply;
        saved_ = UserSettings.Window;
        // The host opened as the settings or the command line said; only a later toggle is the player's new choice.
        fullScreenSaved_ = DisplayWindow.FullScreen;
    }

    protected override void OnDestroy() => UserSettings.Changed -= Apply;

    /// <summary>The phone's letterboxed view instead of filling the window, as the camera fit reads it.</summary>
    public static bool Letterbox { get; set; }

    /// <summary>Pushes the stored letterbox and scale choices to the camera fit and the canvases.</summary>
    public static void Apply()
    {
        Letterbox = UserSettings.Letterbox;
        Canvas.UserScale = UserSettings.UiScale;
    }

    protected override void Update()
    {
        if (DisplayWindow.FullScreen != fullScreenSaved_)
        {
            fullScreenSaved_ = DisplayWindow.FullScreen;
            UserSettings.FullScreen = fullScreenSaved_;
        }
        if (DisplayWindow.FullScreen || DisplayWindow.WindowedWidth <= 0) return;
        var now = new WindowGeometry(DisplayWindow.X, DisplayWindow.Y, DisplayWindow.WindowedWidth, DisplayWindow.WindowedHeight);
        if (now == saved_) { pending_ = null; return; }
        if (now != pending_) { pending_ = now; pendingFor_ = 0; return; }
        pendingFor_ += Time.DeltaTime;
        if (pendingFor_ < SettleSeconds || WindowGeometry.Parse(now.ToString()) is null) return;
        saved_ = now;
        pending_ = null;
        UserSettings.Window = now;
    }
}
