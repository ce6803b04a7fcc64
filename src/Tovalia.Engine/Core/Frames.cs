namespace Tovalia.Engine;

/// <summary>
/// Awaitable waits for async flows on the main thread. Each completes in a later frame than the one it was
/// requested in, and the awaiting method resumes on the main thread.
/// </summary>
public static class Frames
{
    /// <summary>Resumes in the next frame.</summary>
    public static Task Next() => Runtime.RequireCurrent().AddWaiter(static () => true, 0);

    /// <summary>Resumes in the first later frame in which <paramref name="condition"/> holds.</summary>
    public static Task Until(Func<bool> condition) => Runtime.RequireCurrent().AddWaiter(condition, 0);

    /// <summary>Resumes once <paramref name="seconds"/> of frame time have passed (at least one frame later).</summary>
    public static Task Delay(float seconds)
    {
        var rt = Runtime.RequireCurrent();
        var at = rt.FrameTime + seconds;
        return rt.AddWaiter(() => rt.FrameTime >= at - 1e-9, 0);
    }

    /// <summary>Resumes once <paramref name="seconds"/> of real time have passed.</summary>
    public static Task DelayRealtime(float seconds)
    {
        var rt = Runtime.RequireCurrent();
        var at = rt.Clock.Now + seconds;
        return rt.AddWaiter(() => rt.Clock.Now >= at, 0);
    }
}
