/*
 * Copies a scene object, its components and its children in two passes that share one CloneMap.
 * CopyTree builds the new tree first, recording old-to-new pairs and collecting the component
 * copies. Only then does RemapFields redirect their fields, because a field may point at an object
 * that is copied later in the walk. The runtime hears of the new root last, once the copies are
 * complete.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Tovalia.Engine;

/// <summary>Old-to-new mapping of the objects copied by one <see cref="SceneObject.Instantiate(SceneObject, Transform?)"/>.</summary>
public sealed class CloneMap
{
    /// <summary>
    /// Keys compare by identity, so two objects whose Equals calls them equal still get separate
    /// entries.
    /// </summary>
    private readonly Dictionary<object, object> map_ = new(ReferenceEqualityComparer.Instance);

    internal void Add(object original, object copy) => map_[original] = copy;

    /// <summary>The copy of <paramref name="original"/> if it was part of the copied tree, else null.</summary>
    public object? Get(object? original) => original is not null && map_.TryGetValue(original, out var c) ? c : null;

    /// <summary>The copy when <paramref name="original"/> was inside the tree; otherwise the original itself.</summary>
    public T? Remap<T>(T? original) where T : class => original is null ? null : (Get(original) as T ?? original);
}

/// <summary>
/// Copies an object tree. Component fields are copied member by member; references to objects, transforms
/// and components inside the copied tree (also inside arrays and lists of them) are pointed at the copies,
/// and such lists are copied, so template and copy never share them.
/// </summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldCache_ = new();

    public static SceneObject Clone(SceneObject original, Transform? parent) => Clone(original, parent, out _);

    public static SceneObject Clone(SceneObject original, Transform? parent, out CloneMap map)
    {
        map = new CloneMap();
        var copies = new List<Component>();
        var root = CopyTree(original, parent, map, copies);
        foreach (var c in copies) RemapFields(c, map);
        // A loop of its own, so an OnCloned override sees the whole copied tree remapped, not just
        // its own component.
        foreach (var c in copies) c.InvokeOnCloned(map);
        root.Runtime.OnInstantiated(root);
        return root;
    }

    private static SceneObject CopyTree(SceneObject original, Transform? parent, CloneMap map, List<Component> copies)
    {
        var rt = original.Runtime;
        var copy = rt.CreateDetached(original.Name);
        copy.Layer = original.Layer;
        copy.Tag = original.Tag;
        copy.SetActiveSilently(original.ActiveSelf);
        copy.Transform.CopyLocalFrom(original.Transform);
        if (parent is not null) copy.Transform.SetParent(parent);
        map.Add(original, copy);
        map.Add(original.Transform, copy.Transform);

        foreach (var c in original.Components)
        {
            // A skipped component gets no map entry, so a copied field that refers to it keeps the
            // old reference.
            if (c.IsDestroyed) continue;
            var cc = c.CloneShallow();
            // The memberwise copy brings the original's lifecycle flags along; without these
            // resets a copy of a running component would count as already awoken and started.
            cc.IsDestroyed = false;
            cc.IsDestroyPending = false;
            cc.Awoken = false;
            cc.Started = false;
            copy.AddClonedComponent(cc);
            rt.RegisterComponent(cc);
            map.Add(c, cc);
            copies.Add(cc);
        }

        foreach (var child in original.Transform.Children.ToArray())
        {
            if (child.SceneObject.IsDestroyed) continue;
            CopyTree(child.SceneObject, copy.Transform, map, copies);
        }
        return copy;
    }

    /// <summary>
    /// Handles single references, arrays and lists. Other reference fields, such as dictionaries,
    /// delegates or a list of numbers, stay shared with the original unless OnCloned replaces them.
    /// </summary>
    private static void RemapFields(Component c, CloneMap map)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            var value = f.GetValue(c);
            switch (value)
            {
                case null:
                    continue;
                case SceneObject or Transform or Component:
                    var mapped = map.Get(value);
                    if (mapped is not null) f.SetValue(c, mapped);
                    break;
                // Copied even when no element is remapped, so writes to one array never reach the
                // other. With only A inside the tree, [A, B, null] becomes [copy of A, B, null].
                case Array arr when IsSceneRefType(arr.GetType().GetElementType()!):
                    var newArr = (Array)arr.Clone();
                    for (var i = 0; i < newArr.Length; i++)
                    {
                        var m = map.Get(newArr.GetValue(i));
                        if (m is not null) newArr.SetValue(m, i);
                    }
                    f.SetValue(c, newArr);
                    break;
                // Matches exactly List<T>; a class derived from it stays shared.
                case IList list when value.GetType().IsGenericType
                                     && value.GetType().GetGenericTypeDefinition() == typeof(List<>)
                                     && IsSceneRefType(value.GetType().GetGenericArguments()[0]):
                    var newList = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    foreach (var item in list) newList.Add(map.Get(item) ?? item);
                    f.SetValue(c, newList);
                    break;
            }
        }
    }

    /// <summary>
    /// Judges the element type, not the contents: a List&lt;object&gt; full of components is not
    /// remapped.
    /// </summary>
    private static bool IsSceneRefType(Type t)
        => typeof(SceneObject).IsAssignableFrom(t) || typeof(Transform).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t);

    /// <summary>
    /// Climbs the base types one by one because reflection on a derived type omits private base
    /// fields; DeclaredOnly keeps inherited ones from appearing twice. It stops before Component,
    /// whose own fields are not remapped here.
    /// </summary>
    private static FieldInfo[] FieldsOf(Type type) => fieldCache_.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var cur = t; cur is not null && cur != typeof(Component); cur = cur.BaseType)
            fields.AddRange(cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        return fields.ToArray();
    });
}
