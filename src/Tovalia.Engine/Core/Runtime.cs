namespace Tovalia.Engine;

/// <summary>
/// The world and its frame loop. One thread runs everything: scene loads, Start, Update, main-thread
/// continuations, coroutines, async waits, LateUpdate, then end-of-frame destruction. Hosts (desktop or
/// headless) call <see cref="Step"/> once per frame and draw afterwards.
/// </summary>
public sealed class Runtime
{
    // The current world is found per flow of control, not per process, so several headless worlds (tests in
    // parallel) can live side by side: the stepping thread first (the hot path), then the flow that created or last
    // stepped a runtime, then the one world a windowed process owns.
    [ThreadStatic] private static Runtime? stepping_;
    private static readonly AsyncLocal<Runtime?> flow_ = new();
    private static Runtime? process_;

    private readonly List<SceneObject> objects_ = new();
    private readonly List<Component> components_ = new();
    // Components of the kinds asked for through Tracked (the draw's renderers and screen drawables), kept as they
    // come and go: a crowd has thousands of components that draw nothing.
    private readonly List<(Type kind, List<Component> list)> tracked_ = new();
    // Components by their exact type, in creation order: a search for a sealed type walks only its own.
    private readonly Dictionary<Type, List<Component>> byType_ = new();
    private readonly List<Component> pendingStart_ = new();
    private readonly List<(EngineObject obj, double at)> destroyQueue_ = new();
    private readonly List<Waiter> waiters_ = new();
    private Component[] frameComponents_ = Array.Empty<Component>();
    private long nextOrder_;
    private PendingLoad? pendingLoad_;

    public Runtime(IClock clock)
    {
        Clock = clock;
        SyncContext = new FrameSynchronizationContext(Environment.CurrentManagedThreadId);
        Coroutines = new CoroutineScheduler(this);
        Scenes = new SceneRegistry(this);
        // What was set before any world existed (a window's size, read before the world is made) carries over.
        ScreenSize = Screen.Unbound.Copy();
        flow_.Value = this;
    }

    /// <summary>
    /// The running world of this flow: the one being stepped on this thread, else the one this flow (and the tasks
    /// and threads it started) created or last stepped, else the process's own (<see cref="OwnProcess"/>).
    /// </summary>
    public static Runtime? Current => stepping_ ?? flow_.Value ?? process_;

    internal static Runtime RequireCurrent() => Current ?? throw new InvalidOperationException("No engine runtime is running.");

    /// <summary>
    /// Makes this the world of flows that have none of their own (a windowed game has one world; callbacks that
    /// begin outside its flow, such as native hooks, still find it). Headless worlds stay private to their flow.
    /// </summary>
    public void OwnProcess() => process_ = this;

    static Runtime()
    {
        Screen.CurrentWorld = static () => Current?.ScreenSize;
        Log.CurrentWorld = static () => Current;
    }

    /// <summary>This world's window size (see <see cref="Screen"/>).</summary>
    internal ScreenSize ScreenSize { get; }

    private static int slots_;
    private object?[] locals_ = Array.Empty<object?>();

    /// <summary>
    /// A slot for state each world keeps for itself — its input, its canvases' region, a manager's cached instance —
    /// where a process-wide static would be shared by worlds stepped side by side.
    /// </summary>
    public static int NewLocalSlot() => Interlocked.Increment(ref slots_) - 1;

    public object? GetLocal(int slot) => (uint)slot < (uint)locals_.Length ? locals_[slot] : null;

    public void SetLocal(int slot, object? value)
    {
        if (slot >= locals_.Length) Array.Resize(ref locals_, Math.Max(slot + 1, Math.Max(8, locals_.Length * 2)));
        locals_[slot] = value;
    }

    /// <summary>The world's state in <paramref name="slot"/>, made by <paramref name="create"/> on first use.</summary>
    public T Local<T>(int slot, Func<T> create) where T : class
    {
        if (GetLocal(slot) is T have) return have;
        var made = create();
        SetLocal(slot, made);
        return made;
    }

    public IClock Clock { get; }
    public FrameSynchronizationContext SyncContext { get; }
    internal CoroutineScheduler Coroutines { get; }
    public SceneRegistry Scenes { get; }

    public double DeltaTime { get; private set; }
    public double FrameTime { get; private set; }
    public double SceneLoadFrameTime { get; private set; }
    public long FrameCount { get; private set; }

    /// <summary>Number of live scene objects (for tests and diagnostics).</summary>
    public int ObjectCount => objects_.Count;

    public IReadOnlyList<SceneObject> Objects => objects_;

    /// <summary>Number of live components (for tests and diagnostics).</summary>
    public int ComponentCount => components_.Count;

    /// <summary>Optional timing hook for frame benchmarks; null in play, where the loop pays one test per call.</summary>
    public IFrameProbe? Probe { get; set; }

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds.</summary>
    public void Step(double deltaTime)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(SyncContext);
        var outer = stepping_;
        stepping_ = this;
        if (flow_.Value != this) flow_.Value = this;
        try
        {
            DeltaTime = deltaTime;
            FrameTime += deltaTime;
            FrameCount++;

            var probe = Probe;
            var mark = probe is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
            SyncContext.Pump();
            ApplyPendingLoad();
            RunStarts();
            if (probe is not null) mark = probe.Lap(FramePhase.Starts, mark);

            // A snapshot: components added during the frame start next frame; the buffer is reused across frames.
            var count = components_.Count;
            if (frameComponents_.Length < count) frameComponents_ = new Component[Math.Max(count, frameComponents_.Length * 2)];
            components_.CopyTo(frameComponents_);
            for (var i = 0; i < count; i++)
            {
                var c = frameComponents_[i];
                if (!c.Hooks.Update || !c.Started || !c.IsActiveAndEnabled) continue;
                var t0 = probe is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
                try { c.InvokeUpdate(); }
                catch (Exception e) { Log.Write($"Update of {c} failed: {e}"); }
                probe?.Component(c, false, System.Diagnostics.Stopwatch.GetTimestamp() - t0);
            }
            if (probe is not null) mark = probe.Lap(FramePhase.Update, mark);

            SyncContext.Pump();
            Coroutines.Tick();
            CompleteWaiters();
            SyncContext.Pump();
            if (probe is not null) mark = probe.Lap(FramePhase.Async, mark);

            for (var i = 0; i < count; i++)
            {
                var c = frameComponents_[i];
                if (!c.Hooks.LateUpdate || !c.Started || !c.IsActiveAndEnabled) continue;
                var t0 = probe is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
                try { c.InvokeLateUpdate(); }
                catch (Exception e) { Log.Write($"LateUpdate of {c} failed: {e}"); }
                probe?.Component(c, true, System.Diagnostics.Stopwatch.GetTimestamp() - t0);
            }
            Array.Clear(frameComponents_, 0, count);
            if (probe is not null) mark = probe.Lap(FramePhase.LateUpdate, mark);

            ProcessDestroyQueue();
            if (probe is not null) probe.Lap(FramePhase.Destroy, mark);
        }
        finally
        {
            stepping_ = outer;
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    // ---- registration and lifecycle ----

    internal void Register(SceneObject obj) => objects_.Add(obj);

    internal SceneObject CreateDetached(string name) => new(name);

    internal void RegisterComponent(Component c)
    {
        c.Order = nextOrder_++;
        components_.Add(c);
        foreach (var (tracked, list) in tracked_)
            if (tracked.IsInstanceOfType(c)) list.Add(c);
        if (!byType_.TryGetValue(c.GetType(), out var kind)) byType_[c.GetType()] = kind = new List<Component>();
        kind.Add(c);
    }

    internal void AwakeComponent(Component c)
    {
        if (c.Awoken || c.IsDestroyed) return;
        c.Awoken = true;
        try
        {
            c.InvokeAwake();
            if (c.Enabled) c.InvokeOnEnable();
        }
        catch (Exception e) { Log.Write($"Awake of {c} failed: {e}"); }
        pendingStart_.Add(c);
    }

    internal void OnInstantiated(SceneObject root)
    {
        if (root.ActiveInHierarchy) AwakeTree(root);
    }

    internal void OnActiveChanged(SceneObject obj, bool nowActive)
    {
        if (nowActive) AwakeTree(obj);
        else NotifyDisabled(obj);
    }

    private void AwakeTree(SceneObject obj)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        foreach (var c in obj.Components.ToArray())
        {
            if (!c.Awoken) AwakeComponent(c);
            else if (c.Enabled && !c.IsDestroyed) c.InvokeOnEnable();
        }
        foreach (var child in obj.Transform.Children.ToArray()) AwakeTree(child.SceneObject);
    }

    private void NotifyDisabled(SceneObject obj)
    {
        foreach (var c in obj.Components)
            if (c.Awoken && c.Enabled && !c.IsDestroyed) c.InvokeOnDisable();
        foreach (var child in obj.Transform.Children)
            if (child.SceneObject.ActiveSelf) NotifyDisabled(child.SceneObject);
    }

    private void RunStarts()
    {
        if (pendingStart_.Count == 0) return;
        var batch = pendingStart_.ToArray();
        pendingStart_.Clear();
        foreach (var c in batch)
        {
            if (c.IsDestroyed) continue;
            if (!c.IsActiveAndEnabled) { pendingStart_.Add(c); continue; }
            c.Started = true;
            try { c.InvokeStart(); }
            catch (Exception e) { Log.Write($"Start of {c} failed: {e}"); }
        }
    }

    // ---- destruction ----

    internal void ScheduleDestroy(EngineObject obj, float delay)
    {
        obj.IsDestroyPending = true;
        destroyQueue_.Add((obj, FrameTime + Math.Max(0, delay)));
    }

    private void ProcessDestroyQueue()
    {
        if (destroyQueue_.Count == 0) return;
        var due = new List<EngineObject>();
        for (var i = destroyQueue_.Count - 1; i >= 0; i--)
        {
            if (destroyQueue_[i].at <= FrameTime + 1e-9)
            {
                due.Add(destroyQueue_[i].obj);
                destroyQueue_.RemoveAt(i);
            }
        }
        due.Reverse();
        foreach (var o in due) DestroyNow(o);
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        switch (obj)
        {
            case SceneObject so:
                DestroyTree(so);
                so.Transform.Parent?.DetachChild(so.Transform);
                break;
            case Component c:
                DestroyComponent(c);
                c.SceneObject.RemoveComponentEntry(c);
                break;
        }
    }

    private void DestroyTree(SceneObject so)
    {
        foreach (var child in so.Transform.Children.ToArray()) DestroyTree(child.SceneObject);
        foreach (var c in so.Components.ToArray()) DestroyComponent(c);
        so.IsDestroyed = true;
        objects_.Remove(so);
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        var wasActive = c.Awoken && c.Enabled && c.SceneObject.ActiveInHierarchy;
        c.IsDestroyed = true;
        components_.Remove(c);
        foreach (var (tracked, list) in tracked_)
            if (tracked.IsInstanceOfType(c)) list.Remove(c);
        if (byType_.TryGetValue(c.GetType(), out var kind)) kind.Remove(c);
        if (c.Awoken)
        {
            try
            {
                if (wasActive) c.InvokeOnDisable();
                c.InvokeOnDestroy();
            }
            catch (Exception e) { Log.Write($"OnDestroy of {c} failed: {e}"); }
        }
    }

    // ---- lookups ----

    /// <summary>The first active, enabled component of type T in creation order, or null.</summary>
    public T? FindFirstObjectOfType<T>() where T : class
    {
        if (Kind<T>.Exact)
        {
            if (byType_.TryGetValue(typeof(T), out var kind))
                foreach (var c in kind)
                    if (c.IsActiveAndEnabled) return (T)(object)c;
            return null;
        }
        foreach (var c in components_)
            if (c is T t && c.IsActiveAndEnabled) return t;
        return null;
    }

    public List<T> FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list);
        return list;
    }

    /// <summary>Appends the active, enabled components of type T in creation order to <paramref name="into"/> (per-frame callers reuse one list).</summary>
    public void FindObjectsOfType<T>(List<T> into) where T : class
    {
        if (Kind<T>.Exact)
        {
            if (byType_.TryGetValue(typeof(T), out var kind))
                foreach (var c in kind)
                    if (c.IsActiveAndEnabled) into.Add((T)(object)c);
            return;
        }
        foreach (var c in components_)
            if (c is T t && c.IsActiveAndEnabled) into.Add(t);
    }

    /// <summary>A sealed component type: every component that is one has exactly that type, so its own list holds them all.</summary>
    private static class Kind<T>
    {
        public static readonly bool Exact = typeof(T).IsSealed && typeof(Component).IsAssignableFrom(typeof(T));
    }

    /// <summary>
    /// Every live component that is a <paramref name="kind"/> (a class or interface), in creation order, active or
    /// not: from the first call on, the list is kept up to date as components are made and destroyed.
    /// </summary>
    internal IReadOnlyList<Component> Tracked(Type kind)
    {
        foreach (var (k, list) in tracked_)
            if (k == kind) return list;
        var fresh = new List<Component>();
        foreach (var c in components_)
            if (kind.IsInstanceOfType(c)) fresh.Add(c);
        tracked_.Add((kind, fresh));
        return fresh;
    }

    internal SceneObject? FindByName(string name)
    {
        foreach (var o in objects_)
            if (o.Name == name && !o.IsDestroyed && o.ActiveInHierarchy) return o;
        return null;
    }

    // ---- scenes ----

    internal AsyncOperation RequestLoad(string name, Action build)
    {
        var op = new AsyncOperation();
        pendingLoad_ = new PendingLoad(name, build, op, FrameCount);
        return op;
    }

    private void ApplyPendingLoad()
    {
        // A load requested in frame N takes effect at the start of frame N+1 at the earliest.
        if (pendingLoad_ is not { } load || load.RequestedFrame >= FrameCount) return;
        pendingLoad_ = null;
        foreach (var o in objects_.ToArray())
        {
            if (o.IsDestroyed || o.Transform.Parent is not null || o.Persistent) continue;
            DestroyNow(o);
        }
        destroyQueue_.RemoveAll(d => d.obj.IsDestroyed);
        Scenes.ActiveSceneName = load.Name;
        SceneLoadFrameTime = FrameTime;
        try { load.Build(); }
        catch (Exception e) { Log.Write($"Building scene \"{load.Name}\" failed: {e}"); }
        load.Operation.Complete();
    }

    private sealed record PendingLoad(string Name, Action Build, AsyncOperation Operation, long RequestedFrame);

    // ---- async waits ----

    internal Task AddWaiter(Func<bool> condition, int _)
    {
        // Completed inside the frame on the main thread; continuations without a captured context run inline
        // there too, so even flows started outside the loop (tests) resume on the main thread.
        var tcs = new TaskCompletionSource();
        waiters_.Add(new Waiter(condition, tcs, FrameCount));
        return tcs.Task;
    }

    private void CompleteWaiters()
    {
        if (waiters_.Count == 0) return;
        var snapshot = waiters_.ToArray();
        foreach (var w in snapshot)
        {
            if (w.Frame >= FrameCount) continue;
            bool done;
            try { done = w.Condition(); }
            catch (Exception e)
            {
                waiters_.Remove(w);
                w.Source.TrySetException(e);
                continue;
            }
            if (!done) continue;
            waiters_.Remove(w);
            w.Source.TrySetResult();
        }
    }

    private sealed record Waiter(Func<bool> Condition, TaskCompletionSource Source, long Frame);
}

/// <summary>The parts of a frame a <see cref="IFrameProbe"/> is told about, in the order they run.</summary>
public enum FramePhase
{
    /// <summary>Main-thread continuations, a pending scene load and Start calls.</summary>
    Starts,
    Update,
    /// <summary>Continuations, coroutines and awaited conditions between the updates and late updates.</summary>
    Async,
    LateUpdate,
    Destroy,
}

/// <summary>Told how long each part of a frame and each component's update took, in stopwatch ticks.</summary>
public interface IFrameProbe
{
    void Component(Component component, bool late, long ticks);

    /// <summary>A phase ended now; <paramref name="since"/> is when it began. Returns now, the next phase's start.</summary>
    long Lap(FramePhase phase, long since);
}
