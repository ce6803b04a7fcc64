namespace Tovalia.Engine;

/// <summary>A node of the scene: name, active flag, layer, transform and components.</summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> components_ = new();
    private bool activeSelf_ = true;

    public SceneObject(string name = "SceneObject", Transform? parent = null)
    {
        // Transform must be set before SetParent, which calls back into OnParentChanged. The
        // parent is joined without keeping world position, so the new object starts at the
        // parent's origin.
        Name = name;
        Transform = new Transform(this);
        Runtime = Engine.Runtime.RequireCurrent();
        Runtime.Register(this);
        if (parent is not null) Transform.SetParent(parent);
    }

    /// <summary>The world this object belongs to.</summary>
    public Runtime Runtime { get; }

    public Transform Transform { get; }
    public int Layer { get; set; }
    public string Tag { get; set; } = "";

    /// <summary>Survives single-mode scene loads (set on a root; children follow their root).</summary>
    public bool Persistent { get; internal set; }

    public IReadOnlyList<Component> Components => components_;

    public bool ActiveSelf => activeSelf_;

    public bool ActiveInHierarchy
    {
        get
        {
            // A destroyed ancestor counts as inactive, just like one that is switched off.
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.SceneObject.activeSelf_ || t.SceneObject.IsDestroyed) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf_ == value) return;
        // Callbacks follow the effective state, not the flag: under an inactive parent it is false
        // before and after, so only the flag changes and the runtime is not told.
        var wasActive = ActiveInHierarchy;
        activeSelf_ = value;
        var nowActive = ActiveInHierarchy;
        if (wasActive != nowActive) Runtime.OnActiveChanged(this, nowActive);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        // Activator also needs a public parameterless constructor and throws without one.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponent(Component c)
    {
        c.SceneObject = this;
        c.Name = Name;
        components_.Add(c);
        ComponentsVersion++;
        Runtime.RegisterComponent(c);
        if (ActiveInHierarchy) Runtime.AwakeComponent(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components_)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components_)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class
    {
        // Evaluated lazily over the live list, so adding or removing a component during
        // enumeration makes it throw; copy the result first.
        foreach (var c in components_)
            if (c is T t && !c.IsDestroyed) yield return t;
    }

    /// <summary>This object's component, else the first in its subtree (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        // Tests each object's own flag from the starting object downwards, so an inactive ancestor
        // above the start does not empty the result.
        if (IsDestroyed || (!includeInactive && !activeSelf_)) return;
        list.AddRange(GetComponents<T>());
        foreach (var child in Transform.Children) child.SceneObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself and ignores active flags.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Marks a root object (and so its subtree) to survive scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        // The mark goes on the root because a scene load examines only parentless objects.
        var root = obj.Transform.Root.SceneObject;
        root.Persistent = true;
    }

    /// <summary>An independent copy of <paramref name="original"/> and its subtree, placed under <paramref name="parent"/>.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null)
        => Cloner.Clone(original, parent);

    /// <summary>Copies the scene object the component sits on and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var copy = Cloner.Clone(original.SceneObject, parent, out var map);
        return (T)map.Get(original)!;
    }

    /// <summary>The first object in the world with that name (any depth), or null.</summary>
    public static SceneObject? Find(string name) => Engine.Runtime.RequireCurrent().FindByName(name);

    internal void RemoveComponentEntry(Component c)
    {
        components_.Remove(c);
        ComponentsVersion++;
    }

    internal void AddClonedComponent(Component c)
    {
        c.SceneObject = this;
        components_.Add(c);
        ComponentsVersion++;
    }

    /// <summary>Changes whenever a component is added or removed, so answers worked out from the list can be kept.</summary>
    internal int ComponentsVersion { get; private set; }

    /// <summary>
    /// Skips the enable and disable callbacks that SetActive would trigger.
    /// </summary>
    internal void SetActiveSilently(bool value) => activeSelf_ = value;

    // The world pass's walk up the hierarchy, kept for the pass it was worked out in: a character's parts share
    // their bones and root, which are then walked once per frame instead of once per part.
    internal long DrawPass = -1;
    internal bool DrawActive;
    internal Component? DrawGroup;

    // This object's own sorting group as of DrawOwnGroupVersion: looking it up among the components every frame was
    // a good part of the walk.
    internal Component? DrawOwnGroup;
    internal int DrawOwnGroupVersion = -1;

    internal void OnParentChanged()
    {
        ParentObject = Transform.Parent?.SceneObject;
        if (Transform.Parent is not null) Persistent = false;
    }

    /// <summary>The parent transform's object, kept here so a walk up the hierarchy does not go through each transform.</summary>
    internal SceneObject? ParentObject { get; private set; }
}
