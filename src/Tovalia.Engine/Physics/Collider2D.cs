using Microsoft.Xna.Framework;

namespace Tovalia.Engine;

/// <summary>A 2D shape on its scene object that point queries can find. It moves, turns and scales with its transform.</summary>
public abstract class Collider2D : Component
{
    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector2 Offset;

    /// <summary>Whether a world point lies inside the shape (edges count as inside).</summary>
    public abstract bool OverlapPoint(Vector2 worldPoint);
}

/// <summary>An axis-aligned box in local space (so a rotated or mirrored object turns the box with it).</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size = Vector2.One;

    public override bool OverlapPoint(Vector2 worldPoint)
    {
        var scale = Transform.LossyScale;
        // A zero scale collapses the shape; the matrix would not invert.
        if (scale.X == 0f || scale.Y == 0f) return false;
        var local = Transform.InverseTransformPoint(worldPoint) - Offset;
        return MathF.Abs(local.X) <= Size.X / 2f && MathF.Abs(local.Y) <= Size.Y / 2f;
    }
}

/// <summary>A circle whose world radius grows with the larger of the object's two scale factors.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float Radius = 0.5f;

    public Vector2 WorldCenter => Transform.TransformPoint(Offset);

    public float WorldRadius
    {
        get
        {
            var s = Transform.LossyScale;
            return Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }

    public override bool OverlapPoint(Vector2 worldPoint)
        => Vector2.DistanceSquared(worldPoint, WorldCenter) <= WorldRadius * WorldRadius;
}

/// <summary>Queries over the colliders of the current scene.</summary>
public static class Physics2D
{
    /// <summary>
    /// The collider at a world point, or null. Of several, the one created last wins, as it is the one drawn on
    /// top when objects are made in drawing order.
    /// </summary>
    public static Collider2D? OverlapPoint(Vector2 point)
    {
        var all = Runtime.Current?.FindObjectsOfType<Collider2D>();
        if (all is null) return null;
        for (var i = all.Count - 1; i >= 0; i--)
            if (all[i].OverlapPoint(point)) return all[i];
        return null;
    }

    /// <summary>Every collider at a world point, the one created last first.</summary>
    public static List<Collider2D> OverlapPointAll(Vector2 point)
    {
        var hits = new List<Collider2D>();
        var all = Runtime.Current?.FindObjectsOfType<Collider2D>();
        if (all is null) return hits;
        for (var i = all.Count - 1; i >= 0; i--)
            if (all[i].OverlapPoint(point)) hits.Add(all[i]);
        return hits;
    }
}
