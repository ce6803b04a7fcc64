using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>A stopwatch on the real time since start (not frame time).</summary>
public sealed class TimerHelper
{
    public float time;

    private TimerHelper() => time = Time.RealtimeSinceStartup;

    public static TimerHelper Create() => new();

    public void Reset() => time = Time.RealtimeSinceStartup;

    /// <summary>Seconds since the timer was created or reset.</summary>
    public float Get() => Time.RealtimeSinceStartup - time;

    public float GetMillisecs() => (Time.RealtimeSinceStartup - time) * 1000.0f;
}
