using Microsoft.Xna.Framework;

namespace Tovalia.Engine;

/// <summary>
/// Placement of a scene object in a 2D hierarchy: local position, rotation (degrees, counter-clockwise)
/// and scale relative to the parent. World y points up.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children_ = new();
    private Vector2 localPosition_;
    private float localRotation_;
    private Vector2 localScale_ = Vector2.One;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => children_;
    public int ChildCount => children_.Count;
    public Transform GetChild(int index) => children_[index];

    public Vector2 LocalPosition { get => localPosition_; set { localPosition_ = value; Moved(); } }
    public float LocalRotation { get => localRotation_; set { localRotation_ = value; Moved(); } }
    public Vector2 LocalScale { get => localScale_; set { localScale_ = value; Moved(); } }

    // Any change to any placement moves this count on, so a world matrix worked out at the current count still
    // holds. The draw asks for thousands of bones whose parents' chains would otherwise be rebuilt (sines and all)
    // for every sprite; between two changes each transform's matrix is worked out once.
    private static long placements_;
    private long worldAt_ = -1;
    private Matrix world_;

    private static void Moved() => Interlocked.Increment(ref placements_);

    public Transform Root => Parent?.Root ?? this;

    /// <summary>Local-to-world matrix (scale, then rotate, then translate, then the parent's).</summary>
    public Matrix LocalToWorld
    {
        get
        {
            var now = Volatile.Read(ref placements_);
            if (worldAt_ == now) return world_;
            var local = Matrix.CreateScale(localScale_.X, localScale_.Y, 1f)
                        * Matrix.CreateRotationZ(MathHelper.ToRadians(localRotation_))
                        * Matrix.CreateTranslation(localPosition_.X, localPosition_.Y, 0f);
            world_ = Parent is null ? local : local * Parent.LocalToWorld;
            worldAt_ = now;
            return world_;
        }
    }

    public Vector2 Position
    {
        get => Parent is null ? localPosition_ : Parent.TransformPoint(localPosition_);
        set
        {
            localPosition_ = Parent is null ? value : Parent.InverseTransformPoint(value);
            Moved();
        }
    }

    public float Rotation
    {
        get => Parent is null ? localRotation_ : Parent.Rotation + localRotation_;
        set
        {
            localRotation_ = Parent is null ? value : value - Parent.Rotation;
            Moved();
        }
    }

    public Vector2 LossyScale => Parent is null ? localScale_ : localScale_ * Parent.LossyScale;

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, LocalToWorld);

    public Vector2 InverseTransformPoint(Vector2 world) => Vector2.Transform(world, Matrix.Invert(LocalToWorld));

    /// <summary>Reparents; with <paramref name="keepWorldPosition"/> the object stays where it is in the world.</summary>
    public void SetParent(Transform? parent, bool keepWorldPosition = false)
    {
        if (parent == this) throw new InvalidOperationException("A transform cannot be its own parent.");
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("A transform cannot be parented under its own child.");
        if (parent == Parent) return;

        var world = Position;
        var worldRotation = Rotation;
        Parent?.children_.Remove(this);
        Parent = parent;
        Moved();
        parent?.children_.Add(this);
        if (keepWorldPosition)
        {
            Position = world;
            Rotation = worldRotation;
        }
        SceneObject.OnParentChanged();
    }

    public void SetAsLastSibling()
    {
        if (Parent is null) return;
        Parent.children_.Remove(this);
        Parent.children_.Add(this);
    }

    public void SetAsFirstSibling()
    {
        if (Parent is null) return;
        Parent.children_.Remove(this);
        Parent.children_.Insert(0, this);
    }

    public int GetSiblingIndex() => Parent?.children_.IndexOf(this) ?? 0;

    /// <summary>The direct child with that name, or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in current.children_)
            {
                if (c.SceneObject.Name == part && !c.SceneObject.IsDestroyed) { next = c; break; }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Depth-first search of the whole subtree (this transform excluded) for a name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in children_)
        {
            if (c.SceneObject.Name == name && !c.SceneObject.IsDestroyed) return c;
            var found = c.FindDeep(name);
            if (found is not null) return found;
        }
        return null;
    }

    internal void DetachChild(Transform child) => children_.Remove(child);

    internal void CopyLocalFrom(Transform other)
    {
        localPosition_ = other.localPosition_;
        localRotation_ = other.localRotation_;
        localScale_ = other.localScale_;
        Moved();
    }
}
