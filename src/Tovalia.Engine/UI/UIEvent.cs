namespace Tovalia.Engine;

/// <summary>A list of handlers called in order; a failing handler is logged and the rest still run.</summary>
public sealed class UIEvent
{
    private readonly List<Action> handlers_ = new();

    public int Count => handlers_.Count;
    public void AddListener(Action handler) => handlers_.Add(handler);
    public void RemoveListener(Action handler) => handlers_.Remove(handler);
    public void RemoveAllListeners() => handlers_.Clear();

    public void Invoke()
    {
        foreach (var h in handlers_.ToArray())
        {
            try { h(); }
            catch (Exception e) { Log.Write("UI handler failed: " + e); }
        }
    }

    /// <summary>An independent event with the same handlers (for copies of a template).</summary>
    public UIEvent Copy()
    {
        var c = new UIEvent();
        c.handlers_.AddRange(handlers_);
        return c;
    }
}

/// <summary>A list of handlers taking one value.</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> handlers_ = new();

    public int Count => handlers_.Count;
    public void AddListener(Action<T> handler) => handlers_.Add(handler);
    public void RemoveListener(Action<T> handler) => handlers_.Remove(handler);
    public void RemoveAllListeners() => handlers_.Clear();

    public void Invoke(T value)
    {
        foreach (var h in handlers_.ToArray())
        {
            try { h(value); }
            catch (Exception e) { Log.Write("UI handler failed: " + e); }
        }
    }

    public UIEvent<T> Copy()
    {
        var c = new UIEvent<T>();
        c.handlers_.AddRange(handlers_);
        return c;
    }
}
