using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Tovalia.Engine;

/// <summary>
/// Root of a UI element tree, drawn in window space after the world. The 900 × 1600 design is scaled to fit
/// the window whole (scale = min(window width / 900, window height / 1600)); the canvas's own rectangle then
/// grows along the longer axis to cover the whole window, so elements anchored to an edge sit on the window's
/// edge and centred elements stay centred. Canvas coordinates are design units with y down.
/// </summary>
public sealed class Canvas : Component, IScreenDrawable
{
    public static readonly Vector2 ReferenceSize = new(900, 1600);

    private readonly List<UIEntry> entries_ = new();

    /// <summary>Canvases with a higher order draw later and receive pointer events first.</summary>
    public int SortOrder;

    public int ScreenOrder => 1000 + SortOrder;

    /// <summary>Window pixels per design unit, after the last layout.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>Canvas size in design units (the whole window), after the last layout.</summary>
    public Vector2 CanvasSize { get; private set; } = ReferenceSize;

    public UIRect Rect => SceneObject.GetComponent<UIRect>() ?? SceneObject.AddComponent<UIRect>();

    /// <summary>The laid-out elements in draw order (back to front), after the last layout.</summary>
    internal IReadOnlyList<UIEntry> Entries => entries_;

    protected override void Awake()
    {
        if (SceneObject.GetComponent<UIRect>() is null) SceneObject.AddComponent<UIRect>();
        if (SceneObject.Layer == 0) SceneObject.Layer = UILayer.Index;
        EventSystem.Ensure();
    }

    /// <summary>
    /// The part of the window every canvas lays out in (0..1, from the top-left): the whole window, or the camera's
    /// band when the field is letterboxed, so no interface lands on the bars.
    /// </summary>
    public static RectangleF Region
    {
        get => Frame.Region;
        set => Frame.Region = value;
    }

    /// <summary>The player's interface scale, a factor on the fitted scale (see <see cref="FrameFor"/>).</summary>
    public static float UserScale
    {
        get => Frame.UserScale;
        set => Frame.UserScale = value;
    }

    // Each world's own; what is set while no world runs in the flow is copied into the next world made.
    private sealed class FrameSettings
    {
        public RectangleF Region = new(0, 0, 1, 1);
        public float UserScale = 1f;
        public FrameSettings Copy() => new() { Region = Region, UserScale = UserScale };
    }

    private static readonly FrameSettings unboundFrame_ = new();
    private static readonly int frameSlot_ = Runtime.NewLocalSlot();

    private static FrameSettings Frame => Runtime.Current is { } rt ? rt.Local(frameSlot_, unboundFrame_.Copy) : unboundFrame_;

    /// <summary>Window pixel of the canvas's top-left, after the last layout.</summary>
    public Vector2 Origin { get; private set; }

    public Vector2 ScreenToCanvas(Vector2 pixel) => (pixel - Origin) / Scale;
    public Vector2 CanvasToScreen(Vector2 design) => design * Scale + Origin;

    /// <summary>
    /// Origin (window pixels), scale (pixels per design unit) and size (design units) of a canvas in a W × H window.
    /// The design is fitted whole into the region, times <see cref="UserScale"/>; a larger scale stops where the
    /// canvas would be narrower than the design or shorter than four fifths of it, so windows still fit.
    /// </summary>
    public static (Vector2 origin, float scale, Vector2 size) FrameFor(int W, int H)
    {
        var r = Region;
        var x = MathF.Round(r.X * W);
        var y = MathF.Round(r.Y * H);
        var w = Math.Max(1f, MathF.Round(r.Width * W));
        var h = Math.Max(1f, MathF.Round(r.Height * H));
        var fit = Math.Min(w / ReferenceSize.X, h / ReferenceSize.Y);
        var user = float.IsFinite(UserScale) && UserScale > 0 ? UserScale : 1f;
        var scale = fit * user;
        if (user > 1f) scale = Math.Max(fit, Math.Min(scale, Math.Min(w / ReferenceSize.X, h / (ReferenceSize.Y * 0.8f))));
        return (new Vector2(x, y), scale, new Vector2(w / scale, h / scale));
    }

    /// <summary>The current window's canvas frame.</summary>
    public static (Vector2 origin, float scale, Vector2 size) CurrentFrame() => FrameFor(Math.Max(1, Screen.Width), Math.Max(1, Screen.Height));

    /// <summary>Positions every element for the current window size.</summary>
    public void Layout()
    {
        var (origin, scale, size) = CurrentFrame();
        Origin = origin;
        Scale = scale;
        CanvasSize = size;
        var root = Rect;
        root.AnchorMin = root.AnchorMax = root.Pivot = Vector2.Zero;
        root.AnchoredPosition = Vector2.Zero;
        root.SizeDelta = CanvasSize;
        root.WorldRect = new RectangleF(0, 0, CanvasSize.X, CanvasSize.Y);
        root.WorldScale = Vector2.One;
        root.LayoutSize = CanvasSize;

        entries_.Clear();
        var all = new RectangleF(-1e6f, -1e6f, 2e6f, 2e6f);
        var state = new UIState(1f, true, true, all);
        state = Apply(SceneObject, state, root.WorldRect);
        AddEntry(SceneObject, root, state);
        // Index loops here and below: the layout runs for every canvas every frame (twice with the hover test),
        // and enumerating the read-only lists would box an enumerator per element.
        for (var i = 0; i < Transform.ChildCount; i++)
            Visit(Transform.GetChild(i), CanvasSize, Vector2.One, Vector2.Zero, state);
    }

    private void Visit(Transform t, Vector2 parentSize, Vector2 scale, Vector2 offset, UIState state)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var rect = obj.GetComponent<UIRect>();
        if (rect is null) return;

        var (local, s, o) = Place(t, rect, parentSize, scale, offset);
        var arranged = false;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is not ILayoutController lc || !c.IsActiveAndEnabled) continue;
            lc.ArrangeChildren(rect);
            arranged = true;
        }
        if (arranged) (local, s, o) = Place(t, rect, parentSize, scale, offset);

        state = Apply(obj, state, rect.WorldRect);
        AddEntry(obj, rect, state);

        for (var i = 0; i < t.ChildCount; i++)
            Visit(t.GetChild(i), local.Size, s, o, state);
    }

    private static (RectangleF local, Vector2 scale, Vector2 offset) Place(Transform t, UIRect rect, Vector2 parentSize, Vector2 scale, Vector2 offset)
    {
        var local = rect.LocalRectIn(parentSize);
        var k = t.LocalScale;
        var pivot = new Vector2(local.X + rect.Pivot.X * local.Width, local.Y + rect.Pivot.Y * local.Height);
        var s = scale * k;
        var o = offset + scale * (pivot + (local.Position - pivot) * k);
        var size = local.Size * s;
        rect.WorldRect = new RectangleF(o.X + Math.Min(0, size.X), o.Y + Math.Min(0, size.Y), Math.Abs(size.X), Math.Abs(size.Y));
        rect.WorldScale = s;
        rect.LayoutSize = local.Size;
        return (local, s, o);
    }

    private static UIState Apply(SceneObject obj, UIState state, RectangleF rect)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            switch (c)
            {
                case CanvasGroup g:
                    state = state with
                    {
                        Alpha = state.Alpha * Math.Clamp(g.Alpha, 0f, 1f),
                        Interactable = state.Interactable && g.Interactable,
                        BlocksRaycasts = state.BlocksRaycasts && g.BlocksRaycasts,
                    };
                    break;
                case RectMask:
                    state = state with { Clip = state.Clip.Intersect(rect) };
                    break;
            }
        }
        return state;
    }

    private void AddEntry(SceneObject obj, UIRect rect, UIState state)
    {
        entries_.Add(new UIEntry(obj, rect, state));
    }

    public void DrawScreen(IDrawContext ctx)
    {
        if (ctx.Batch is null) return;
        Layout();
        var drawer = new UIDrawer(ctx, Scale, Origin);
        drawer.Begin();
        foreach (var e in entries_)
        {
            if (e.State.Alpha <= 0.001f) continue;
            var components = e.Object.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not Graphic g || !g.Enabled || g.IsDestroyed) continue;
                drawer.SetClip(e.State.Clip);
                try { g.Draw(drawer, e.Rect.WorldRect, e.State.Alpha); }
                catch (Exception ex) { Log.Write($"Drawing {g} failed: {ex.Message}"); }
            }
        }
        drawer.End();
    }

    /// <summary>Active canvases, highest order first.</summary>
    public static List<Canvas> ActiveCanvases()
    {
        var list = new List<Canvas>();
        ActiveCanvases(list);
        return list;
    }

    /// <summary>Appends the active canvases, highest order first, to <paramref name="into"/> (per-frame callers reuse one list).</summary>
    public static void ActiveCanvases(List<Canvas> into)
    {
        Runtime.Current?.FindObjectsOfType(into);
        into.Sort(ByOrderDescending);
    }

    private static readonly Comparison<Canvas> ByOrderDescending = static (a, b) => b.SortOrder.CompareTo(a.SortOrder);
}

/// <summary>Inherited state of an element: group alpha, interactivity, raycast blocking, clip rectangle.</summary>
internal readonly record struct UIState(float Alpha, bool Interactable, bool BlocksRaycasts, RectangleF Clip);

internal readonly record struct UIEntry(SceneObject Object, UIRect Rect, UIState State);

/// <summary>The layer UI elements belong to ("UI"); pointer tests count only elements on it.</summary>
public static class UILayer
{
    public const string Name = "UI";
    public const int Index = 5;

    public static int NameToLayer(string name) => name == Name ? Index : name == "Default" ? 0 : -1;
}

/// <summary>Multiplies the alpha of its subtree and can make it non-interactive or transparent to the pointer.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
}

/// <summary>Clips the drawing and pointer hits of its subtree to its own rectangle.</summary>
public sealed class RectMask : Component { }

/// <summary>A component that positions the children of its element (layout groups).</summary>
public interface ILayoutController
{
    void ArrangeChildren(UIRect self);
}
