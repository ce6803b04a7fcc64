using System.Collections.Concurrent;

namespace Tovalia.Engine;

/// <summary>
/// Runs posted continuations on the main thread when the loop pumps it, so <c>await</c> in game code always
/// resumes on the main thread. Work posted while pumping waits for the next pump.
/// </summary>
public sealed class FrameSynchronizationContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback cb, object? state)> queue_ = new();
    private readonly int mainThreadId_;

    public FrameSynchronizationContext(int mainThreadId) => mainThreadId_ = mainThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId_;

    public override void Post(SendOrPostCallback d, object? state) => queue_.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Post(_ => { try { d(state); } finally { done.Set(); } }, null);
        done.Wait();
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was queued before this call; returns how many ran.</summary>
    internal int Pump()
    {
        var n = queue_.Count;
        var ran = 0;
        for (var i = 0; i < n && queue_.TryDequeue(out var item); i++)
        {
            try { item.cb(item.state); }
            catch (Exception e) { Log.Write("Unhandled exception in a main-thread continuation: " + e); }
            ran++;
        }
        return ran;
    }

    internal bool HasWork => !queue_.IsEmpty;
}
