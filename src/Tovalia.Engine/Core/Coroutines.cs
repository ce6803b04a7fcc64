using System.Collections;

namespace Tovalia.Engine;

/// <summary>Yield this from a coroutine to wait that many seconds of frame time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this from a coroutine to wait until the condition holds (tested once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Something that finishes in a later frame (scene loads, template loads).</summary>
public class AsyncOperation
{
    private Action<AsyncOperation>? completed_;

    public bool IsDone { get; private set; }

    /// <summary>Called once when done; immediately if already done.</summary>
    public event Action<AsyncOperation> Completed
    {
        add { if (IsDone) value(this); else completed_ += value; }
        remove => completed_ -= value;
    }

    public void Complete()
    {
        if (IsDone) return;
        IsDone = true;
        var cb = completed_;
        completed_ = null;
        cb?.Invoke(this);
    }
}

/// <summary>Handle of a running coroutine.</summary>
public sealed class Coroutine
{
    internal Coroutine(Component owner, IEnumerator routine)
    {
        Owner = owner;
        stack_.Push(routine);
    }

    internal readonly Stack<IEnumerator> stack_ = new();
    internal object? waitingOn_;
    internal double resumeAt_;
    internal long startedFrame_;

    public Component Owner { get; }
    public bool IsRunning { get; private set; } = true;
    public void Stop() => IsRunning = false;
}

/// <summary>
/// Per-frame routines: <c>yield return null</c> waits one frame; also <see cref="WaitForSeconds"/>,
/// <see cref="WaitUntil"/>, an <see cref="AsyncOperation"/>, a <see cref="Task"/>, or a nested routine.
/// </summary>
internal sealed class CoroutineScheduler
{
    private readonly Runtime runtime_;
    private readonly List<Coroutine> running_ = new();
    private readonly List<Coroutine> added_ = new();

    public CoroutineScheduler(Runtime runtime) => runtime_ = runtime;

    public int Count => running_.Count + added_.Count;

    public Coroutine Start(Component owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine) { startedFrame_ = runtime_.FrameCount };
        // A routine runs up to its first yield at once, as callers expect.
        if (Advance(co)) added_.Add(co);
        return co;
    }

    public void StopAll(Component owner)
    {
        foreach (var c in running_) if (c.Owner == owner) c.Stop();
        foreach (var c in added_) if (c.Owner == owner) c.Stop();
    }

    public void Tick()
    {
        running_.AddRange(added_);
        added_.Clear();
        for (var i = 0; i < running_.Count; i++)
        {
            var co = running_[i];
            if (!co.IsRunning || !co.Owner.Alive()) { co.Stop(); continue; }
            if (!co.Owner.SceneObject.ActiveInHierarchy) continue;
            if (!Ready(co)) continue;
            co.waitingOn_ = null;
            if (!Advance(co)) co.Stop();
        }
        running_.RemoveAll(c => !c.IsRunning);
    }

    private bool Ready(Coroutine co) => co.waitingOn_ switch
    {
        null => true,
        WaitForSeconds => runtime_.FrameTime >= co.resumeAt_,
        WaitUntil w => w.Condition(),
        AsyncOperation op => op.IsDone,
        Task t => t.IsCompleted,
        _ => true,
    };

    /// <summary>Steps the routine to its next yield; false when it has finished.</summary>
    private bool Advance(Coroutine co)
    {
        while (co.stack_.Count > 0)
        {
            var top = co.stack_.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Write($"Coroutine on {co.Owner} failed: {e}");
                return false;
            }
            if (!moved) { co.stack_.Pop(); continue; }
            switch (top.Current)
            {
                case IEnumerator nested:
                    co.stack_.Push(nested);
                    continue;
                case WaitForSeconds w:
                    co.waitingOn_ = w;
                    co.resumeAt_ = runtime_.FrameTime + w.Seconds;
                    return true;
                default:
                    co.waitingOn_ = top.Current;
                    return true;
            }
        }
        return false;
    }
}
