using Microsoft.Xna.Framework;

namespace Tovalia.Engine;

/// <summary>
/// The rectangle of a UI element, in design units of its canvas (the canvas is 900 × 1600 at its reference
/// size; y points down; a parent's rectangle has its origin at its top-left corner).
/// <para>
/// <see cref="AnchorMin"/>/<see cref="AnchorMax"/> are fractions of the parent's rectangle (0,0 = top-left,
/// 1,1 = bottom-right). When they are equal the element has a fixed size (<see cref="SizeDelta"/>); when they
/// differ along an axis the element stretches with the parent and <see cref="SizeDelta"/> is added to the
/// stretched span. <see cref="Pivot"/> is a fraction of the element's own rectangle;
/// <see cref="AnchoredPosition"/> is the offset of the pivot from the anchor point (positive y moves down).
/// </para>
/// The transform's local scale scales the element and its children about its pivot; rotation is ignored.
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);

    /// <summary>Rectangle in canvas design units after the last layout (scale applied).</summary>
    public RectangleF WorldRect { get; internal set; }

    /// <summary>Accumulated scale of this element (its own and its ancestors') after the last layout.</summary>
    public Vector2 WorldScale { get; internal set; } = Vector2.One;

    /// <summary>Size in the parent's units before scale, after the last layout.</summary>
    public Vector2 LayoutSize { get; internal set; }

    /// <summary>The fixed size (sets <see cref="SizeDelta"/>; meant for elements whose anchors coincide).</summary>
    public Vector2 Size { get => SizeDelta; set => SizeDelta = value; }

    public UIRect? ParentRect => Transform.Parent?.SceneObject.GetComponent<UIRect>();

    /// <summary>Anchors at one point of the parent (fractions), with the pivot at the same fraction of this element.</summary>
    public UIRect SetAnchor(float x, float y, bool pivotToo = true)
    {
        AnchorMin = AnchorMax = new Vector2(x, y);
        if (pivotToo) Pivot = new Vector2(x, y);
        return this;
    }

    /// <summary>Stretches over the parent with insets (left, top, right, bottom) in design units.</summary>
    public UIRect Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) / 2f, (top - bottom) / 2f);
        return this;
    }

    /// <summary>Computes the local rectangle inside a parent of the given size (parent top-left = origin).</summary>
    public RectangleF LocalRectIn(Vector2 parentSize)
    {
        var w = parentSize.X * (AnchorMax.X - AnchorMin.X) + SizeDelta.X;
        var h = parentSize.Y * (AnchorMax.Y - AnchorMin.Y) + SizeDelta.Y;
        var ax = parentSize.X * MathHelper.Lerp(AnchorMin.X, AnchorMax.X, Pivot.X);
        var ay = parentSize.Y * MathHelper.Lerp(AnchorMin.Y, AnchorMax.Y, Pivot.Y);
        var x = ax + AnchoredPosition.X - Pivot.X * w;
        var y = ay + AnchoredPosition.Y - Pivot.Y * h;
        return new RectangleF(x, y, w, h);
    }

    /// <summary>True when the point (canvas design units) lies inside the last laid-out rectangle.</summary>
    public bool Contains(Vector2 canvasPoint) => WorldRect.Contains(canvasPoint);
}

/// <summary>Edges, hit tests and intersection for float rectangles (design units).</summary>
public static class RectangleFExtensions
{
    extension(RectangleF r)
    {
        public float Left => r.X;
        public float Top => r.Y;
        public float Right => r.X + r.Width;
        public float Bottom => r.Y + r.Height;
        public Vector2 Center => new(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        public Vector2 Position => new(r.X, r.Y);
        public Vector2 Size => new(r.Width, r.Height);

        public bool Contains(Vector2 p) => p.X >= r.X && p.X < r.X + r.Width && p.Y >= r.Y && p.Y < r.Y + r.Height;

        public RectangleF Intersect(RectangleF o)
        {
            var l = Math.Max(r.X, o.X); var t = Math.Max(r.Y, o.Y);
            var rr = Math.Min(r.X + r.Width, o.X + o.Width); var b = Math.Min(r.Y + r.Height, o.Y + o.Height);
            return rr <= l || b <= t ? new RectangleF(l, t, 0, 0) : new RectangleF(l, t, rr - l, b - t);
        }
    }
}
