using Microsoft.Xna.Framework;

namespace Tovalia.Engine;

/// <summary>A pointer's state as handlers see it. Positions are window pixels (y down).</summary>
public sealed class PointerEventData
{
    public int PointerId;
    public Vector2 Position;
    public Vector2 PressPosition;
    public Vector2 Delta;
    public float ScrollDelta;
    public bool Dragging;
    /// <summary>The object that received the pointer-down (and will receive up and click), if any.</summary>
    public SceneObject? PointerPress;
    /// <summary>The object receiving drag events, if any.</summary>
    public SceneObject? PointerDrag;
    /// <summary>The topmost element hit when the pointer went down.</summary>
    public SceneObject? PressRaycast;
    internal bool EligibleForClick;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }

/// <summary>Elements that take keyboard focus (text fields).</summary>
public interface ISelectHandler { void OnSelect(); void OnDeselect(); }

/// <summary>
/// Routes the pointer to UI elements: each event goes to the topmost element under the pointer, or to the
/// nearest of its ancestors that handles that event, and to nothing below it. One instance per scene is made
/// by the first canvas. Drags start after a few pixels of movement; a drag taken by another object than the
/// pressed one (a scroll list under a button) cancels the press, so scrolling never clicks.
/// </summary>
public sealed class EventSystem : Component
{
    /// <summary>Pixels the pointer moves before a drag begins.</summary>
    public float DragThreshold = 6f;

    private readonly Dictionary<int, PointerEventData> pointers_ = new();
    private SceneObject? selected_;

    public static EventSystem? Current
    {
        get
        {
            if (Runtime.Current is not { } rt) return null;
            if (rt.GetLocal(currentSlot_) is EventSystem c && c.Alive() && c.SceneObject.ActiveInHierarchy) return c;
            var found = rt.FindFirstObjectOfType<EventSystem>();
            rt.SetLocal(currentSlot_, found);
            return found;
        }
    }

    // Each world caches its own.
    private static readonly int currentSlot_ = Runtime.NewLocalSlot();

    /// <summary>The element under the mouse (topmost hit), for hover looks.</summary>
    public SceneObject? Hovered { get; private set; }

    /// <summary>The element with keyboard focus.</summary>
    public SceneObject? Selected => selected_.Alive() ? selected_ : null;

    /// <summary>Makes sure the scene has an event system.</summary>
    public static EventSystem Ensure() => Current ?? new SceneObject("EventSystem").AddComponent<EventSystem>();

    /// <summary>Whether an element on the "UI" layer lies under a window position.</summary>
    public static bool IsPointerOverUI(Vector2 screenPosition) => Hit(screenPosition, uiOnly: true, null) is not null;

    /// <summary>Whether the mouse (finger 0) is over a UI element.</summary>
    public static bool IsPointerOverUI() => IsPointerOverUI(Input.MousePosition);

    /// <summary>Every element that would catch the pointer at a window position, topmost first.</summary>
    public static List<SceneObject> RaycastAll(Vector2 screenPosition)
    {
        var hits = new List<SceneObject>();
        Hit(screenPosition, uiOnly: false, hits);
        return hits;
    }

    /// <summary>The topmost element at a window position, or null.</summary>
    public static SceneObject? Raycast(Vector2 screenPosition) => Hit(screenPosition, uiOnly: false, null);

    // The hover test runs every frame: canvases go into one reused list and the first hit ends the walk, so the
    // frame allocates nothing here.
    [ThreadStatic] private static List<Canvas>? canvases_;

    /// <summary>
    /// Walks the hits topmost first: with <paramref name="all"/> every hit is added to it and null returned;
    /// otherwise the first hit (on the UI layer only, if asked) is returned.
    /// </summary>
    private static SceneObject? Hit(Vector2 screenPosition, bool uiOnly, List<SceneObject>? all)
    {
        // A layout that raycasts again while this walk runs gets its own list.
        var canvases = canvases_ ?? new List<Canvas>();
        canvases_ = null;
        try
        {
            Canvas.ActiveCanvases(canvases);
            for (var k = 0; k < canvases.Count; k++)
            {
                var canvas = canvases[k];
                canvas.Layout();
                var p = canvas.ScreenToCanvas(screenPosition);
                var entries = canvas.Entries;
                for (var i = entries.Count - 1; i >= 0; i--)
                {
                    var e = entries[i];
                    if (!e.State.BlocksRaycasts || !e.State.Clip.Contains(p) || !e.Rect.WorldRect.Contains(p)) continue;
                    if (!CatchesPointer(e.Object)) continue;
                    if (all is not null) all.Add(e.Object);
                    else if (!uiOnly || e.Object.Layer == UILayer.Index) return e.Object;
                }
            }
            return null;
        }
        finally
        {
            canvases.Clear();
            canvases_ = canvases;
        }
    }

    private static bool CatchesPointer(SceneObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Graphic { RaycastTarget: true } g && g.Enabled && !g.IsDestroyed) return true;
        return false;
    }

    /// <summary>The object itself or its nearest ancestor with a component of type T.</summary>
    public static SceneObject? HandlerFor<T>(SceneObject? obj) where T : class
    {
        for (var t = obj?.Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.SceneObject.Components)
                if (c is T && c.IsActiveAndEnabled) return t.SceneObject;
        }
        return null;
    }

    /// <summary>Calls <paramref name="call"/> on every active handler of type T on the object.</summary>
    public static bool Execute<T>(SceneObject? obj, Action<T> call) where T : class
    {
        if (!obj.Alive()) return false;
        var any = false;
        foreach (var c in obj.Components.ToArray())
        {
            if (c is not T h || !c.IsActiveAndEnabled) continue;
            any = true;
            try { call(h); }
            catch (Exception e) { Log.Write($"UI event {typeof(T).Name} on {obj.Name} failed: {e}"); }
        }
        return any;
    }

    public void SetSelected(SceneObject? obj)
    {
        if (selected_ == obj) return;
        var old = selected_;
        selected_ = obj;
        if (old.Alive()) Execute<ISelectHandler>(old, h => h.OnDeselect());
        if (obj.Alive()) Execute<ISelectHandler>(obj, h => h.OnSelect());
    }

    protected override void Update()
    {
        Hovered = Raycast(Input.MousePosition);
        foreach (var t in Input.Touches) Process(t);

        if (Input.MouseScrollDelta != 0)
        {
            var target = HandlerFor<IScrollHandler>(Hovered);
            var data = new PointerEventData { Position = Input.MousePosition, ScrollDelta = Input.MouseScrollDelta };
            Execute<IScrollHandler>(target, h => h.OnScroll(data));
        }
    }

    private void Process(Touch t)
    {
        switch (t.Phase)
        {
            case TouchPhase.Began:
            {
                var hit = Raycast(t.Position);
                var e = new PointerEventData
                {
                    PointerId = t.FingerId, Position = t.Position, PressPosition = t.Position, PressRaycast = hit,
                    EligibleForClick = true,
                };
                pointers_[t.FingerId] = e;
                var press = HandlerFor<IPointerDownHandler>(hit) ?? HandlerFor<IPointerClickHandler>(hit);
                e.PointerPress = press;
                e.PointerDrag = HandlerFor<IDragHandler>(hit);
                var focus = HandlerFor<ISelectHandler>(hit);
                if (t.FingerId == 0 && focus != Selected) SetSelected(focus);
                Execute<IPointerDownHandler>(press, h => h.OnPointerDown(e));
                break;
            }
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
            {
                if (!pointers_.TryGetValue(t.FingerId, out var e)) return;
                e.Delta = t.Position - e.Position;
                e.Position = t.Position;
                if (e.PointerDrag is null || t.Phase == TouchPhase.Stationary) return;
                if (!e.Dragging && Vector2.Distance(e.PressPosition, t.Position) >= DragThreshold)
                {
                    e.Dragging = true;
                    if (e.PointerDrag != e.PointerPress && e.PointerPress is not null)
                    {
                        Execute<IPointerUpHandler>(e.PointerPress, h => h.OnPointerUp(e));
                        e.EligibleForClick = false;
                        e.PointerPress = null;
                    }
                    Execute<IBeginDragHandler>(e.PointerDrag, h => h.OnBeginDrag(e));
                }
                if (e.Dragging) Execute<IDragHandler>(e.PointerDrag, h => h.OnDrag(e));
                break;
            }
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
            {
                if (!pointers_.Remove(t.FingerId, out var e)) return;
                e.Delta = t.Position - e.Position;
                e.Position = t.Position;
                Execute<IPointerUpHandler>(e.PointerPress, h => h.OnPointerUp(e));
                if (t.Phase == TouchPhase.Ended && e.EligibleForClick && e.PointerPress is not null)
                {
                    var release = Raycast(t.Position);
                    if (HandlerFor<IPointerClickHandler>(release) == e.PointerPress)
                        Execute<IPointerClickHandler>(e.PointerPress, h => h.OnPointerClick(e));
                }
                if (e.Dragging) Execute<IEndDragHandler>(e.PointerDrag, h => h.OnEndDrag(e));
                break;
            }
        }
    }

    /// <summary>True while a pointer that went down on <paramref name="obj"/> is still held.</summary>
    public bool IsPressed(SceneObject obj)
    {
        foreach (var p in pointers_.Values)
            if (p.PointerPress == obj) return true;
        return false;
    }
}
