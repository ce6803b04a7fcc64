using System.Collections;

namespace Tovalia.Engine;

/// <summary>
/// Behaviour attached to a scene object. Lifecycle: <see cref="Awake"/> when created on an active object
/// (or when the object first becomes active), <see cref="Start"/> before its first frame,
/// <see cref="Update"/> and <see cref="LateUpdate"/> every frame, <see cref="OnDestroy"/> when removed.
/// </summary>
public abstract class Component : EngineObject
{
    private bool enabled_ = true;

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;

    /// <summary>Disabled components get no Update/LateUpdate calls.</summary>
    public bool Enabled
    {
        get => enabled_;
        set
        {
            if (enabled_ == value) return;
            enabled_ = value;
            if (Awoken && SceneObject.ActiveInHierarchy)
            {
                if (value) OnEnable(); else OnDisable();
            }
        }
    }

    /// <summary>True while the component takes part in the frame: enabled, on an active object, not destroyed.</summary>
    public bool IsActiveAndEnabled => enabled_ && !IsDestroyed && SceneObject.ActiveInHierarchy;

    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    internal long Order { get; set; }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>
    /// Called on the copy after <see cref="SceneObject.Instantiate(SceneObject, Transform?)"/> has copied fields and remapped
    /// references into the new tree. Override to deep-copy collections or delegates the copy must not share.
    /// </summary>
    protected virtual void OnCloned(CloneMap map) { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    /// <summary>Runs a per-frame routine on this component; it stops when the component is destroyed.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => SceneObject.Runtime.Coroutines.Start(this, routine);

    public void StopCoroutine(Coroutine? coroutine) => coroutine?.Stop();

    public void StopAllCoroutines() => SceneObject.Runtime.Coroutines.StopAll(this);


    // The runtime calls the lifecycle through these so subclasses anywhere override plain protected members.
    internal void InvokeAwake() => Awake();
    internal void InvokeOnEnable() => OnEnable();
    internal void InvokeStart() => Start();
    internal void InvokeUpdate() => Update();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeOnDisable() => OnDisable();
    internal void InvokeOnDestroy() => OnDestroy();
    internal void InvokeOnCloned(CloneMap map) => OnCloned(map);

    internal Component CloneShallow() => (Component)MemberwiseClone();

    /// <summary>Which of the per-frame calls this component's type overrides: the frame loop skips the others.</summary>
    internal FrameHooks Hooks => hooks_ ??= HooksOf(GetType());

    private FrameHooks? hooks_;

    // A crowd is thousands of bones and sprites whose types have no Update or LateUpdate of their own; checking
    // their objects' activity up the hierarchy twice a frame only to call an empty method was most of the loop.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FrameHooks> hooksByType_ = new();

    private static FrameHooks HooksOf(Type type) => hooksByType_.GetOrAdd(type, static t => new FrameHooks(Overrides(t, nameof(Update)), Overrides(t, nameof(LateUpdate))));

    private static bool Overrides(Type type, string name)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
                                                     | System.Reflection.BindingFlags.NonPublic;
        try
        {
            // The most derived parameterless method of that name; a hiding one counts too, which only costs a call.
            var m = type.GetMethod(name, flags, binder: null, Type.EmptyTypes, modifiers: null);
            return m is null || m.DeclaringType != typeof(Component);
        }
        catch (System.Reflection.AmbiguousMatchException)
        {
            return true;
        }
    }
}

/// <summary>Whether a component type has its own <c>Update</c> and <c>LateUpdate</c>.</summary>
internal sealed record FrameHooks(bool Update, bool LateUpdate);
