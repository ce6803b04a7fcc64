using System.Diagnostics;

namespace Tovalia.Server.Common;

/// <summary>
/// One session's outgoing backlog as it changes: frames queued now and at most, and the delay from each event's
/// creation to its write on the socket (the last <see cref="Window"/> writes, for percentiles).
/// </summary>
public sealed class SessionQueueStats
{
    public const int Window = 2048;

    private readonly object lock_ = new();
    private readonly double[] delaysMs_ = new double[Window];
    private int next_;
    private int filled_;
    private double maxDelayMs_;

    public SessionQueueStats(string remote) => Remote = remote;

    public string Remote { get; }

    /// <summary>The player once logged in; 0 before.</summary>
    public int PlayerUuid { get; set; }

    /// <summary>Frames waiting to be written.</summary>
    public int Depth { get; private set; }

    public int PeakDepth { get; private set; }

    public long FramesWritten { get; private set; }

    /// <summary>Position entries replaced by newer ones before they were written.</summary>
    public long Superseded { get; set; }

    public void SetDepth(int depth)
    {
        lock (lock_)
        {
            Depth = depth;
            if (depth > PeakDepth) PeakDepth = depth;
        }
    }

    /// <summary>A frame whose event was created at stopwatch timestamp <paramref name="created"/> was written now.</summary>
    public void Written(long created)
    {
        double ms = Stopwatch.GetElapsedTime(created).TotalMilliseconds;
        lock (lock_)
        {
            delaysMs_[next_] = ms;
            next_ = (next_ + 1) % Window;
            if (filled_ < Window) filled_++;
            if (ms > maxDelayMs_) maxDelayMs_ = ms;
            FramesWritten++;
        }
        ServerMetrics.RecordWriteDelay(ms);
    }

    /// <summary>Starts the figures afresh (peak and delays), as a measurement window begins.</summary>
    public void Reset()
    {
        lock (lock_)
        {
            next_ = 0;
            filled_ = 0;
            maxDelayMs_ = 0;
            PeakDepth = Depth;
        }
    }

    public SessionQueueSnapshot Snapshot()
    {
        lock (lock_)
        {
            var recent = delaysMs_.AsSpan(0, filled_).ToArray();
            Array.Sort(recent);
            double P(double q) => recent.Length == 0 ? 0 : recent[Math.Min(recent.Length - 1, (int)(q * recent.Length))];
            return new SessionQueueSnapshot(Remote, PlayerUuid, Depth, PeakDepth, FramesWritten, Superseded, P(0.5), P(0.99), maxDelayMs_);
        }
    }
}

/// <summary>A session's backlog figures at one moment; delays in milliseconds over its recent writes.</summary>
public sealed record SessionQueueSnapshot(
    string Remote, int PlayerUuid, int Depth, int PeakDepth, long FramesWritten, long Superseded,
    double DelayP50Ms, double DelayP99Ms, double DelayMaxMs);
