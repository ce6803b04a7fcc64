namespace Tovalia.Engine;

/// <summary>
/// Runs the loop without a window or GPU on a virtual clock that moves one frame step per <see cref="Step"/>.
/// Tests drive it frame by frame; scripted input goes through <see cref="Input"/>.
/// </summary>
public sealed class HeadlessHost
{
    public const double DefaultFrameTime = 1.0 / 30.0;

    public HeadlessHost(double frameTime = DefaultFrameTime)
    {
        FrameTime = frameTime;
        Clock = new VirtualClock();
        Runtime = new Runtime(Clock);
        Input.Reset();
        // The creating thread is the main thread: flows started between steps resume inside a later step.
        SynchronizationContext.SetSynchronizationContext(Runtime.SyncContext);
    }

    public Runtime Runtime { get; }
    public VirtualClock Clock { get; }
    public double FrameTime { get; }

    /// <summary>The devices' state the next frames see; change it between steps.</summary>
    public RawInput Raw { get; } = new();

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(FrameTime);
            Input.BeginFrame(Raw);
            Raw.Text = "";
            Raw.ScrollDelta = 0;
            Runtime.Step(FrameTime);
        }
        // The stepping thread is the main thread: flows started between steps capture the frame context itself,
        // not whatever the caller had installed around it. A test framework's context wraps ours and waits at the
        // end of a test for every continuation posted through it, and a continuation queued for a frame that is
        // never stepped would hold that wait forever.
        SynchronizationContext.SetSynchronizationContext(Runtime.SyncContext);
    }

    /// <summary>Steps until <paramref name="condition"/> holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 300)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>
    /// Steps until <paramref name="task"/> completes, while real time may pass for work off the main thread
    /// (sockets, servers). Gives up after <paramref name="timeout"/> of real time.
    /// </summary>
    public bool RunUntilComplete(Task task, TimeSpan timeout) => RunUntilReal(() => task.IsCompleted, timeout);

    /// <summary>Steps (sleeping a little between frames) until the condition holds or real time runs out.</summary>
    public bool RunUntilReal(Func<bool> condition, TimeSpan timeout)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed < timeout)
        {
            if (condition()) return true;
            Step();
            Thread.Sleep(1);
        }
        return condition();
    }
}
