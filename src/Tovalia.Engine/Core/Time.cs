namespace Tovalia.Engine;

/// <summary>Frame timing of the running loop.</summary>
public static class Time
{
    /// <summary>Seconds the last frame took (the loop's step).</summary>
    public static float DeltaTime => (float)Runtime.RequireCurrent().DeltaTime;

    /// <summary>Frame time since start: the sum of all frame steps.</summary>
    public static float TimeSinceStart => (float)Runtime.RequireCurrent().FrameTime;

    /// <summary>Real seconds since start (the host's clock; virtual in headless runs).</summary>
    public static float RealtimeSinceStartup => (float)Runtime.RequireCurrent().Clock.Now;

    /// <summary>Frame time since the current scene finished loading.</summary>
    public static float TimeSinceLevelLoad => (float)(Runtime.RequireCurrent().FrameTime - Runtime.RequireCurrent().SceneLoadFrameTime);

    public static long FrameCount => Runtime.RequireCurrent().FrameCount;
}

/// <summary>Source of real time for a runtime.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started.</summary>
    double Now { get; }
}

public sealed class StopwatchClock : IClock
{
    private readonly System.Diagnostics.Stopwatch watch_ = System.Diagnostics.Stopwatch.StartNew();
    public double Now => watch_.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told; headless runs advance it by each frame step.</summary>
public sealed class VirtualClock : IClock
{
    public double Now { get; private set; }
    public void Advance(double seconds) => Now += seconds;
}
