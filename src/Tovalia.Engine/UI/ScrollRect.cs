/*
 * Moves a content rect inside a viewport, shows its position on a bar, and arranges child rects in
 * a stack or grid. Y grows downward, so scrolling further makes the content's Y more negative,
 * between minus the overflow and 0. Drag and wheel input write that position and then clamp it;
 * LateUpdate clamps again and hands the share and position to the Scrollbar, which places its
 * handle and sends nothing back. The layouts can set their own rect's height through FitTo, and
 * when that rect is the Content, ScrollRange measures this height.
 */
using Microsoft.Xna.Framework;

namespace Tovalia.Engine;

/// <summary>
/// A scroll view: <see cref="Content"/> (a child anchored at the top of the viewport) moves inside the
/// viewport by mouse wheel and drag, clamped so it never leaves a gap. Put a <see cref="RectMask"/> on the
/// viewport to clip the rows.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public UIRect? Content;
    public UIRect? Viewport;
    public bool Vertical = true;
    public bool Horizontal;
    /// <summary>Design units per wheel notch.</summary>
    public float WheelStep = 90f;
    /// <summary>Optional bar whose handle shows the visible part.</summary>
    public Scrollbar? VerticalBar;

    private Vector2 dragStartContent_;
    private Vector2 dragStartPointer_;

    /// <summary>
    /// Without a live Viewport this element's own rect is the view, so it must have one.
    /// </summary>
    private UIRect View => Viewport.Alive() ? Viewport : SceneObject.GetComponent<UIRect>()!;

    /// <summary>0 at the top, 1 at the bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            // At Y -150 with a range of 300 this gives 0.5. Content that fits has no range and
            // reads 0, which also avoids a division by zero.
            var range = ScrollRange().Y;
            return range <= 0 || !Content.Alive() ? 0 : Math.Clamp(Content.AnchoredPosition.Y / -range, 0, 1);
        }
        set
        {
            if (!Content.Alive()) return;
            Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.X, -Math.Clamp(value, 0, 1) * ScrollRange().Y);
        }
    }

    /// <summary>
    /// Overflow per axis: content 1000 high in a view 400 high gives 600, and shorter content gives
    /// 0, which pins it to the top.
    /// </summary>
    private Vector2 ScrollRange()
    {
        if (!Content.Alive()) return Vector2.Zero;
        var view = View.LayoutSize;
        var content = Content.LayoutSize;
        return new Vector2(Math.Max(0, content.X - view.X), Math.Max(0, content.Y - view.Y));
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (!Content.Alive()) return;
        // OnDrag measures from this pair instead of adding up steps, so after an overshoot the
        // content moves back only once the pointer returns to where it met the edge.
        dragStartContent_ = Content.AnchoredPosition;
        dragStartPointer_ = e.Position;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!Content.Alive()) return;
        var canvas = SceneObject.GetComponentInParent<Canvas>();
        // Turns screen travel into content units: at canvas scale 2 and world scale 1, 100 pixels
        // move the content 50. The floor guards against dividing by a zero scale.
        var k = (canvas?.Scale ?? 1f) * Math.Max(0.001f, View.WorldScale.Y);
        var d = (e.Position - dragStartPointer_) / k;
        var p = dragStartContent_;
        if (Vertical) p.Y += d.Y;
        if (Horizontal) p.X += d.X;
        Content.AnchoredPosition = p;
        ClampContent();
    }

    public void OnEndDrag(PointerEventData e) => ClampContent();

    public void OnScroll(PointerEventData e)
    {
        if (!Content.Alive()) return;
        var p = Content.AnchoredPosition;
        // Vertical wins when both axes are on. With the default step, a delta of -1 takes Y from 0
        // to -90.
        if (Vertical) p.Y += e.ScrollDelta * WheelStep;
        else if (Horizontal) p.X += e.ScrollDelta * WheelStep;
        Content.AnchoredPosition = p;
        ClampContent();
    }

    private void ClampContent()
    {
        if (!Content.Alive()) return;
        var range = ScrollRange();
        var p = Content.AnchoredPosition;
        p.Y = Math.Clamp(p.Y, -range.Y, 0);
        // Clamped even when Horizontal is off, so content no wider than the view is held at X 0.
        p.X = Math.Clamp(p.X, -range.X, 0);
        Content.AnchoredPosition = p;
    }

    protected override void LateUpdate()
    {
        // Sizes can change without any input, which may leave the last position out of range.
        ClampContent();
        if (VerticalBar.Alive() && Content.Alive())
        {
            var view = View.LayoutSize.Y;
            // Taking at least the view height keeps the share at 1 or below; a view of 400 over
            // content of 1000 gives 0.4.
            var content = Math.Max(view, Content.LayoutSize.Y);
            VerticalBar.Size = content <= 0 ? 1 : view / content;
            VerticalBar.Value = VerticalNormalizedPosition;
            VerticalBar.SceneObject.SetActive(content > view + 0.5f);
        }
    }
}

/// <summary>A scroll bar's handle: <see cref="Size"/> is the visible share, <see cref="Value"/> 0 (top) to 1 (bottom).</summary>
public sealed class Scrollbar : Component
{
    public UIRect? Handle;
    public float Size = 1f;
    public float Value;

    protected override void LateUpdate()
    {
        if (!Handle.Alive()) return;
        var s = Math.Clamp(Size, 0.05f, 1f);
        // Value spreads over the track the handle leaves free: Size 0.4 and Value 0.5 give anchors
        // 0.3 to 0.7, and Value 1 ends exactly at the bottom.
        var top = Math.Clamp(Value, 0, 1) * (1 - s);
        Handle.AnchorMin = new Vector2(0, top);
        Handle.AnchorMax = new Vector2(1, top + s);
        Handle.SizeDelta = Vector2.Zero;
        Handle.AnchoredPosition = Vector2.Zero;
    }
}

/// <summary>Stacks the active children top to bottom; with <see cref="FitHeight"/> the element's height follows its rows.</summary>
public sealed class VerticalLayout : Component, ILayoutController
{
    public float Spacing = 8f;
    public float PaddingTop, PaddingBottom, PaddingLeft, PaddingRight;
    /// <summary>Children take the full width (less padding); otherwise they keep their widths, centred.</summary>
    public bool StretchWidth = true;
    public bool FitHeight = true;

    public void ArrangeChildren(UIRect self)
    {
        var y = PaddingTop;
        var any = false;
        foreach (var child in Transform.Children)
        {
            var so = child.SceneObject;
            if (!so.ActiveSelf || so.IsDestroyed) continue;
            var r = so.GetComponent<UIRect>();
            if (r is null) continue;
            if (any) y += Spacing;
            any = true;
            // Both Y anchors become 0 below, so this delta is the row's full height.
            var h = r.SizeDelta.Y;
            r.AnchorMin = new Vector2(StretchWidth ? 0 : 0.5f, 0);
            r.AnchorMax = new Vector2(StretchWidth ? 1 : 0.5f, 0);
            r.Pivot = new Vector2(0.5f, 0);
            if (StretchWidth) r.SizeDelta = new Vector2(-(PaddingLeft + PaddingRight), h);
            // Left 20 and right 10 shrink the row by 30 and shift its centre by 5, which leaves
            // exactly those margins.
            r.AnchoredPosition = new Vector2((PaddingLeft - PaddingRight) / 2f, y);
            y += h * child.LocalScale.Y;
        }
        y += PaddingBottom;
        if (FitHeight) FitTo(self, y);
    }

    /// <summary>
    /// Subtracts what the anchors already stretch: height 900 in a parent of 600 with full anchors
    /// needs a delta of 300. LayoutSize is written too, so code reading it next sees the new
    /// height.
    /// </summary>
    internal static void FitTo(UIRect self, float height)
    {
        var parentH = self.ParentRect?.LayoutSize.Y ?? 0;
        self.SizeDelta = new Vector2(self.SizeDelta.X, height - parentH * (self.AnchorMax.Y - self.AnchorMin.Y));
        self.LayoutSize = new Vector2(self.LayoutSize.X, height);
    }
}

/// <summary>Places the active children in a grid of fixed cells, left to right, then top to bottom.</summary>
public sealed class GridLayout : Component, ILayoutController
{
    public Vector2 CellSize = new(160, 160);
    public Vector2 Spacing = new(12, 12);
    public float PaddingTop, PaddingLeft, PaddingBottom;
    /// <summary>Columns; 0 fits as many as the width allows.</summary>
    public int Columns;
    public bool FitHeight = true;

    public void ArrangeChildren(UIRect self)
    {
        var width = self.LayoutSize.X - PaddingLeft * 2;
        // One extra gap is added because n cells have n - 1 gaps: width 500 with the default cells
        // gives 512 / 172, so 2 columns. A narrower element still gets one.
        var cols = Columns > 0 ? Columns : Math.Max(1, (int)((width + Spacing.X) / (CellSize.X + Spacing.X)));
        var used = cols * CellSize.X + (cols - 1) * Spacing.X;
        var left = PaddingLeft + Math.Max(0, (width - used) / 2f);
        var i = 0;
        foreach (var child in Transform.Children)
        {
            var so = child.SceneObject;
            if (!so.ActiveSelf || so.IsDestroyed) continue;
            var r = so.GetComponent<UIRect>();
            if (r is null) continue;
            r.AnchorMin = r.AnchorMax = Vector2.Zero;
            r.Pivot = Vector2.Zero;
            r.SizeDelta = CellSize;
            r.AnchoredPosition = new Vector2(left + i % cols * (CellSize.X + Spacing.X), PaddingTop + i / cols * (CellSize.Y + Spacing.Y));
            i++;
        }
        // Rounds up, so 5 children in 2 columns take 3 rows and none take 0. Skipped children were
        // not counted and leave no holes.
        var rows = (i + cols - 1) / cols;
        if (FitHeight) VerticalLayout.FitTo(self, PaddingTop + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y + PaddingBottom);
    }
}
