using System.Collections.Concurrent;

namespace Tovalia.Server.Common;

/// <summary>
/// Process-wide counters the load benchmark and the operators read: region tick durations, frames sent, and each
/// session's outgoing backlog (queue depth, delay from an event's creation to its write).
/// </summary>
public static class ServerMetrics
{
    private static readonly ConcurrentQueue<double> tickMs_ = new();
    private static readonly ConcurrentQueue<double> writeDelayMs_ = new();
    private static readonly ConcurrentDictionary<SessionQueueStats, byte> sessions_ = new();
    private static long chatRefused_;
    private static long framesSent_;
    private static long sessionsThrottled_;
    private static long sessionsClosedForProtocol_;
    private static long movesRefused_;

    public static long FramesSent => Interlocked.Read(ref framesSent_);
    public static long SessionsThrottled => Interlocked.Read(ref sessionsThrottled_);
    public static long SessionsClosedForProtocol => Interlocked.Read(ref sessionsClosedForProtocol_);
    public static long MovesRefused => Interlocked.Read(ref movesRefused_);

    public static void RecordTick(double ms)
    {
        TickWindow.Record(ms);
        if (tickMs_.Count < 1_000_000) tickMs_.Enqueue(ms);
    }

    public static long ChatRefused => Interlocked.Read(ref chatRefused_);

    private static readonly ConcurrentDictionary<string, (long Count, long Bytes)> writes_ = new();

    /// <summary>Grain state writes of the SQLite store since start, by state name ("player", "region", …).</summary>
    public static IReadOnlyDictionary<string, (long Count, long Bytes)> StateWrites => writes_.ToDictionary(w => w.Key, w => w.Value);

    public static void StateWritten(string stateName, int bytes) =>
        writes_.AddOrUpdate(stateName, (1, bytes), (_, w) => (w.Count + 1, w.Bytes + bytes));

    public static void FrameSent() => Interlocked.Increment(ref framesSent_);
    public static void ChatPaceRefused() => Interlocked.Increment(ref chatRefused_);

    public static void RecordWriteDelay(double ms)
    {
        if (writeDelayMs_.Count < 1_000_000) writeDelayMs_.Enqueue(ms);
    }

    /// <summary>Takes the event-to-write delays (all sessions) recorded so far.</summary>
    public static List<double> DrainWriteDelays()
    {
        var list = new List<double>();
        while (writeDelayMs_.TryDequeue(out var v)) list.Add(v);
        return list;
    }

    public static void AddSession(SessionQueueStats stats) => sessions_[stats] = 0;
    public static void RemoveSession(SessionQueueStats stats) => sessions_.TryRemove(stats, out _);

    /// <summary>Starts every open session's backlog figures afresh.</summary>
    public static void ResetSessionQueues()
    {
        foreach (var s in sessions_.Keys) s.Reset();
    }

    /// <summary>Every open session's backlog figures now.</summary>
    public static List<SessionQueueSnapshot> SessionQueues() => sessions_.Keys.Select(s => s.Snapshot()).ToList();
    public static void Throttled() => Interlocked.Increment(ref sessionsThrottled_);
    public static void ClosedForProtocol() => Interlocked.Increment(ref sessionsClosedForProtocol_);
    public static void MoveRefused() => Interlocked.Increment(ref movesRefused_);

    /// <summary>Takes the tick durations recorded so far.</summary>
    public static List<double> DrainTicks()
    {
        var list = new List<double>();
        while (tickMs_.TryDequeue(out var v)) list.Add(v);
        return list;
    }
}
