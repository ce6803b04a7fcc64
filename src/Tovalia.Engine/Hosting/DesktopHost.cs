using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;

namespace Tovalia.Engine;

public sealed class DesktopHostOptions
{
    public string Title { get; init; } = "Tovalia";
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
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
    private int lastScroll_;
    private long updateTicks_, updateBytes_;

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
        Window.TextInput += (_, e) =>
        {
            if (e.Character == '\b' || e.Character == '\r' || e.Character == '\n' || e.Character == '\t' || e.Character == 27) return;
            if (!char.IsControl(e.Character)) typed_.Append(e.Character);
        };
        Screen.Width = GraphicsDevice.PresentationParameters.BackBufferWidth;
        Screen.Height = GraphicsDevice.PresentationParameters.BackBufferHeight;
        // A quit asked of an earlier host in this process is not this one's.
        Application.QuitRequested = false;
        Runtime = new Runtime(new StopwatchClock());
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

    private void ReadDevices()
    {
        var active = IsActive || options_.Script is not null;
        var mouse = Mouse.GetState(Window);
        var keys = Keyboard.GetState();
        raw_.PointerPosition = new Vector2(mouse.X, mouse.Y);
        raw_.PrimaryDown = active && mouse.LeftButton == ButtonState.Pressed;
        raw_.SecondaryDown = active && mouse.RightButton == ButtonState.Pressed;
        raw_.ScrollDelta = (mouse.ScrollWheelValue - lastScroll_) / 120f;
        lastScroll_ = mouse.ScrollWheelValue;
        raw_.KeysDown.Clear();
        if (active) foreach (var k in keys.GetPressedKeys()) raw_.KeysDown.Add(k);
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

        GraphicsDevice.SetRenderTarget(target_);
        GraphicsDevice.Clear(Color.Black);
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
            return true;
        }
        catch (Exception e)
        {
            Log.Write($"Screenshot {path} failed: {e.Message}");
            return false;
        }
    }
}
