using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;

namespace Tovalia.Engine;

public sealed class DesktopHostOptions
{
    public string Title { get; init; } = "Tovalia";
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    /// <summary>Where the window's top-left goes on the desktop; null lets the system place it.</summary>
    public int? X { get; init; }
    public int? Y { get; init; }
    /// <summary>Start fullscreen (borderless at the display's size).</summary>
    public bool FullScreen { get; init; }
    /// <summary>Beside each screenshot NAME.png, write NAME.texts.txt with every text label drawn in that frame.</summary>
    public bool DumpDrawnTexts { get; init; }
    /// <summary>A script of steps to drive the session (smoke runs); null for normal play.</summary>
    public ScriptRunner? Script { get; init; }
    /// <summary>Told after each drawn frame what its update and draw cost on the main thread (frame benchmarks).</summary>
    public Action<HostFrameTiming>? FrameMeasured { get; init; }
}

/// <summary>
/// Main-thread cost of one frame: stopwatch ticks and bytes allocated in the update and in the draw; draw calls in
/// all and of the world pass alone (the rest are the screen pass's and the window blit's).
/// </summary>
public readonly record struct HostFrameTiming(long UpdateTicks, long UpdateBytes, long DrawTicks, long DrawBytes,
    long DrawCalls = 0, long Sprites = 0, long TextureBinds = 0, long WorldDrawCalls = 0);

/// <summary>
/// Opens a resizable window and drives the engine loop at the target frame rate with vertical sync off.
/// Each frame draws the world through the main camera, then every screen drawable, into an off-screen target
/// that screenshots read from.
/// </summary>
public sealed class DesktopHost : Game
{
    private readonly GraphicsDeviceManager graphics_;
    private readonly DesktopHostOptions options_;
    private readonly Action<Runtime> boot_;
    private readonly RawInput raw_ = new();
    private readonly System.Text.StringBuilder typed_ = new();
    private SpriteBatch? batch_;
    private RenderTarget2D? target_;
    private MonoGameDrawContext? ctx_;
    private TextCache? text_;
    private int lastScroll_;
    private long updateTicks_, updateBytes_;
    private bool fullScreenApplied_;
    private bool f11Held_, chordEnter_;
    private int framesShown_;
    private bool primaryWasDown_;
    private readonly HashSet<Keys> tapped_ = new();

    public DesktopHost(DesktopHostOptions options, Action<Runtime> boot)
    {
        options_ = options;
        boot_ = boot;
        graphics_ = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.Width,
            PreferredBackBufferHeight = options.Height,
            SynchronizeWithVerticalRetrace = false,
        };
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = options.Title;
        ApplyFramePacing();
    }

    public Runtime Runtime { get; private set; } = null!;

    /// <summary>Process exit code the host asks for (non-zero when a script failed).</summary>
    public int ExitCode { get; private set; }

    protected override void Initialize()
    {
        base.Initialize();
        Window.KeyDown += (_, e) => tapped_.Add(e.Key);
        SdlMouse.WatchPresses();
        Window.TextInput += (_, e) =>
        {
            if (e.Character == '\b' || e.Character == '\r' || e.Character == '\n' || e.Character == '\t' || e.Character == 27) return;
            if (!char.IsControl(e.Character)) typed_.Append(e.Character);
        };
        if (options_.X is { } x && options_.Y is { } y) Window.Position = new Point(x, y);
        // Applied once a frame has been shown: a fullscreen switch before the window is on screen leaves the back
        // buffer at the windowed size.
        DisplayWindow.FullScreen = options_.FullScreen;
        RecordWindowed();
        Screen.Width = GraphicsDevice.PresentationParameters.BackBufferWidth;
        Screen.Height = GraphicsDevice.PresentationParameters.BackBufferHeight;
        // A quit asked of an earlier host in this process is not this one's.
        Application.QuitRequested = false;
        Runtime = new Runtime(new StopwatchClock());
        Runtime.OwnProcess();
        // The frame pump for the whole tick, not only inside Step: an await begun at boot, in a draw or in a host
        // callback must resume on this thread in a later frame, never on a pool thread beside the frame loop.
        SynchronizationContext.SetSynchronizationContext(Runtime.SyncContext);
        AudioDevice.Initialise();
        boot_(Runtime);
    }

    protected override void LoadContent()
    {
        batch_ = new SpriteBatch(GraphicsDevice);
        ctx_ = new MonoGameDrawContext(GraphicsDevice, batch_);
        text_ = new TextCache(GraphicsDevice);
        TextCache.Current = text_;
    }

    protected override void UnloadContent()
    {
        text_?.Dispose();
        text_ = null;
        ctx_?.Poses.Dispose();
        base.UnloadContent();
    }

    private void ApplyFramePacing()
    {
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / Math.Max(1, Application.TargetFrameRate));
        graphics_.SynchronizeWithVerticalRetrace = Application.VSyncCount > 0;
    }

    protected override void Update(GameTime gameTime)
    {
        if (TimeSpan.FromSeconds(1.0 / Math.Max(1, Application.TargetFrameRate)) != TargetElapsedTime) ApplyFramePacing();
        Screen.Width = GraphicsDevice.PresentationParameters.BackBufferWidth;
        Screen.Height = GraphicsDevice.PresentationParameters.BackBufferHeight;

        Application.HasFocus = IsActive;
        ReadDevices();
        options_.Script?.Apply(raw_);
        HandleFullScreenKeys();
        if (DisplayWindow.FullScreen != fullScreenApplied_ && framesShown_ > 1) ApplyFullScreen();
        RecordWindowed();
        Input.BeginFrame(raw_);
        var measured = options_.FrameMeasured is not null;
        var a0 = measured ? GC.GetAllocatedBytesForCurrentThread() : 0;
        var t0 = measured ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        Runtime.Step(gameTime.ElapsedGameTime.TotalSeconds);
        if (measured)
        {
            updateTicks_ = System.Diagnostics.Stopwatch.GetTimestamp() - t0;
            updateBytes_ = GC.GetAllocatedBytesForCurrentThread() - a0;
        }
        if (options_.Script is { } script)
        {
            script.AfterFrame(Runtime);
            // A screenshot asked for in the script's last frame is drawn before the window closes.
            if (script.Finished && Screenshots.Pending == 0)
            {
                ExitCode = script.Failed ? 1 : 0;
                Exit();
            }
        }
        if (Application.QuitRequested) Exit();
        base.Update(gameTime);
    }

    /// <summary>F11 or Alt+Enter toggles fullscreen on the press; the Enter of the chord never reaches the game.</summary>
    private void HandleFullScreenKeys()
    {
        var alt = raw_.KeysDown.Contains(Keys.LeftAlt) || raw_.KeysDown.Contains(Keys.RightAlt);
        var f11 = raw_.KeysDown.Contains(Keys.F11);
        var enter = raw_.KeysDown.Contains(Keys.Enter);
        var chord = enter && (alt || chordEnter_);
        if ((f11 && !f11Held_) || (chord && !chordEnter_)) DisplayWindow.ToggleFullScreen();
        f11Held_ = f11;
        chordEnter_ = chord;
        if (chord) raw_.KeysDown.Remove(Keys.Enter);
    }

    private void ApplyFullScreen()
    {
        var want = DisplayWindow.FullScreen;
        fullScreenApplied_ = want;
        if (graphics_.IsFullScreen == want) return;
        try
        {
            graphics_.HardwareModeSwitch = false;
            if (want)
            {
                var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
                graphics_.PreferredBackBufferWidth = mode.Width;
                graphics_.PreferredBackBufferHeight = mode.Height;
            }
            else if (DisplayWindow.WindowedWidth > 0 && DisplayWindow.WindowedHeight > 0)
            {
                graphics_.PreferredBackBufferWidth = DisplayWindow.WindowedWidth;
                graphics_.PreferredBackBufferHeight = DisplayWindow.WindowedHeight;
            }
            graphics_.IsFullScreen = want;
            graphics_.ApplyChanges();
            if (!want && (DisplayWindow.X != 0 || DisplayWindow.Y != 0)) Window.Position = new Point(DisplayWindow.X, DisplayWindow.Y);
            Log.Write(want ? "Fullscreen on" : "Fullscreen off");
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or ArgumentException)
        {
            Log.Write("Fullscreen could not change: " + e.Message);
            DisplayWindow.FullScreen = graphics_.IsFullScreen;
            fullScreenApplied_ = graphics_.IsFullScreen;
        }
    }

    /// <summary>Keeps the windowed size and place current, so leaving fullscreen and the next start restore them.</summary>
    private void RecordWindowed()
    {
        if (graphics_.IsFullScreen) return;
        var b = Window.ClientBounds;
        if (b.Width > 0 && b.Height > 0) (DisplayWindow.WindowedWidth, DisplayWindow.WindowedHeight) = (b.Width, b.Height);
        var p = Window.Position;
        (DisplayWindow.X, DisplayWindow.Y) = (p.X, p.Y);
    }

    private void ReadDevices()
    {
        var active = IsActive || options_.Script is not null;
        var mouse = Mouse.GetState(Window);
        var keys = Keyboard.GetState();
        if (SdlMouse.TryGet(out var mx, out var my, out var buttons))
        {
            raw_.PointerPosition = new Vector2(mx, my);
            raw_.PrimaryDown = active && (buttons & SdlMouse.LeftMask) != 0;
            raw_.SecondaryDown = active && (buttons & SdlMouse.RightMask) != 0;
            // Pressed and released within the frame: down for this frame where it was pressed, up in the next.
            if (SdlMouse.TakePress(out var px, out var py) && active && !raw_.PrimaryDown && !primaryWasDown_)
            {
                raw_.PointerPosition = new Vector2(px, py);
                raw_.PrimaryDown = true;
            }
            primaryWasDown_ = raw_.PrimaryDown;
        }
        else
        {
            raw_.PointerPosition = new Vector2(mouse.X, mouse.Y);
            raw_.PrimaryDown = active && mouse.LeftButton == ButtonState.Pressed;
            raw_.SecondaryDown = active && mouse.RightButton == ButtonState.Pressed;
        }
        raw_.ScrollDelta = (mouse.ScrollWheelValue - lastScroll_) / 120f;
        lastScroll_ = mouse.ScrollWheelValue;
        raw_.KeysDown.Clear();
        if (active) foreach (var k in keys.GetPressedKeys()) raw_.KeysDown.Add(k);
        // A key tapped within one frame is down for that frame, so a quick press still fires its command.
        if (active) foreach (var k in tapped_) raw_.KeysDown.Add(k);
        tapped_.Clear();
        raw_.Text = typed_.ToString();
        typed_.Clear();
        raw_.ExtraFingers.Clear();
    }

    protected override void Draw(GameTime gameTime)
    {
        var measured = options_.FrameMeasured is not null;
        var a0 = measured ? GC.GetAllocatedBytesForCurrentThread() : 0;
        var t0 = measured ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        var w = GraphicsDevice.PresentationParameters.BackBufferWidth;
        var h = GraphicsDevice.PresentationParameters.BackBufferHeight;
        if (target_ is null || target_.Width != w || target_.Height != h)
        {
            target_?.Dispose();
            target_ = new RenderTarget2D(GraphicsDevice, w, h, false, SurfaceFormat.Color, DepthFormat.None);
        }

        // Lines first asked for in the last frames go into the text pages now, between frames, not inside a batch.
        text_?.RenderPending(batch_!);
        ctx_!.Poses.RenderPending(batch_!);
        GraphicsDevice.SetRenderTarget(target_);
        GraphicsDevice.Clear(Color.Black);
        if (options_.DumpDrawnTexts) (Label.Drawn ??= new()).Clear();
        var worldCalls = FrameRenderer.DrawFrame(Runtime, ctx_!, GraphicsDevice, batch_!);
        GraphicsDevice.SetRenderTarget(null);

        batch_!.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp);
        batch_.Draw(target_, Vector2.Zero, Color.White);
        batch_.End();

        if (measured)
        {
            var ticks = System.Diagnostics.Stopwatch.GetTimestamp() - t0;
            var bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
            var m = GraphicsDevice.Metrics;
            options_.FrameMeasured!(new HostFrameTiming(updateTicks_, updateBytes_, ticks, bytes, m.DrawCount, m.SpriteCount, m.TextureCount, worldCalls));
        }
        foreach (var request in Screenshots.TakeRequests()) request.Complete(SaveScreenshot(request.Path));
        if (framesShown_ < int.MaxValue) framesShown_++;
        base.Draw(gameTime);
    }

    private bool SaveScreenshot(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using var fs = File.Create(path);
            target_!.SaveAsPng(fs, target_.Width, target_.Height);
            Log.Write("Screenshot saved: " + path);
            if (Label.Drawn is { } texts) File.WriteAllLines(Path.ChangeExtension(path, ".texts.txt"), texts.Select(t => t.Replace("\r", "").Replace("\n", "\\n")));
            return true;
        }
        catch (Exception e)
        {
            Log.Write($"Screenshot {path} failed: {e.Message}");
            return false;
        }
    }
}
