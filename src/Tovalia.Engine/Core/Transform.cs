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
            world_ = Compose(localPosition_, localRotation_, localScale_, Parent?.LocalToWorld);
            worldAt_ = now;
            return world_;
        }
    }

    /// <summary>
    /// Scale × rotation × translation (× parent). The local part is written out on the six entries a 2D placement
    /// has, as the two 4×4 products give them (each entry's zero terms only add a trailing zero, which turns a
    /// negative zero positive, so that is kept): every bit is the same, without the 128 multiplications a crowd's
    /// bones spent on zeros. The parent's product stays the library's own, whose rounding may differ from a
    /// written-out sum.
    /// </summary>
    internal static Matrix Compose(Vector2 position, float rotation, Vector2 scale, Matrix? parent)
    {
        float cos = 1f, sin = 0f;
        if (rotation != 0f)
        {
            var radians = MathHelper.ToRadians(rotation);
            cos = MathF.Cos(radians);
            sin = MathF.Sin(radians);
        }
        float a = scale.X * cos + 0f, b = scale.X * sin + 0f, c = scale.Y * -sin + 0f, d = scale.Y * cos + 0f;
        float x = position.X + 0f, y = position.Y + 0f;
        if (parent is not { } p) return new Matrix(a, b, 0f, 0f, c, d, 0f, 0f, 0f, 0f, 1f, 0f, x, y, 0f, 1f);
        return new Matrix(
            a * p.M11 + b * p.M21 + 0f, a * p.M12 + b * p.M22 + 0f, 0f, 0f,
            c * p.M11 + d * p.M21 + 0f, c * p.M12 + d * p.M22 + 0f, 0f, 0f,
            0f, 0f, 1f, 0f,
            x * p.M11 + y * p.M21 + 0f + p.M41, x * p.M12 + y * p.M22 + 0f + p.M42, 0f, 1f);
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
