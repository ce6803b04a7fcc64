using System.Collections.Concurrent;

namespace Tovalia.Server.Hosting;

/// <summary>Process-wide counters the load benchmark reads: region tick durations and frames sent.</summary>
public static class ServerMetrics
{
    private static readonly ConcurrentQueue<double> tickMs_ = new();
    private static long framesSent_;
    private static long sessionsThrottled_;
    private static long sessionsClosedForProtocol_;

    public static long FramesSent => Interlocked.Read(ref framesSent_);
    public static long SessionsThrottled => Interlocked.Read(ref sessionsThrottled_);
    public static long SessionsClosedForProtocol => Interlocked.Read(ref sessionsClosedForProtocol_);

    public static void RecordTick(double ms)
    {
        if (tickMs_.Count < 1_000_000) tickMs_.Enqueue(ms);
    }

    private static readonly ConcurrentDictionary<string, (long Count, long Bytes)> writes_ = new();

    /// <summary>Grain state writes of the SQLite store since start, by state name ("player", "region", …).</summary>
    public static IReadOnlyDictionary<string, (long Count, long Bytes)> StateWrites => writes_.ToDictionary(w => w.Key, w => w.Value);

    public static void StateWritten(string stateName, int bytes) =>
        writes_.AddOrUpdate(stateName, (1, bytes), (_, w) => (w.Count + 1, w.Bytes + bytes));

    public static void FrameSent() => Interlocked.Increment(ref framesSent_);
    public static void Throttled() => Interlocked.Increment(ref sessionsThrottled_);
    public static void ClosedForProtocol() => Interlocked.Increment(ref sessionsClosedForProtocol_);

    /// <summary>Takes the tick durations recorded so far.</summary>
    public static List<double> DrainTicks()
    {
        var list = new List<double>();
        while (tickMs_.TryDequeue(out var v)) list.Add(v);
        return list;
    }
}
