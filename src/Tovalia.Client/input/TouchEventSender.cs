/*
 * Turns the pointer callbacks of one UI element into events that others subscribe to. A press
 * stores its pointer in touchData, and the number stored decides what a drag means: one raises
 * dragEvent, two raise pinchEvent. A release raises the click, empties the list and then raises
 * the up event.
 */
using Microsoft.Xna.Framework;
using Tovalia.Engine;

namespace Tovalia.Client;

public sealed class TouchEventArgs
{
    public PointerEventData pointerEventData;

    public TouchEventArgs(PointerEventData data) => pointerEventData = data;
}

public delegate void TouchEventHnadler(TouchEventArgs e);

/// <summary>
/// Pointer events of one UI element: down, up, drag, click (every release counts), and a two-finger pinch that
/// reports (current distance − press distance) between the fingers: positive when they spread.
/// </summary>
public sealed class TouchEventSender : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    private TouchEventHnadler downEvent_ = _ => { };
    private TouchEventHnadler upEvent_ = _ => { };
    private TouchEventHnadler dragEvent_ = _ => { };
    private TouchEventHnadler clickEvent_ = _ => { };

    private static void Noop(TouchEventArgs e) { }

    public Action<float> pinchEvent = _ => { };
    public List<PointerEventData> touchData = new();

    /// <summary>
    /// Subtracting delegates gives null when nothing is left; Noop then takes the place, so Raise
    /// can invoke the field untested.
    /// </summary>
    public event TouchEventHnadler downEvent { add => downEvent_ += value; remove => downEvent_ = (downEvent_ - value) ?? Noop; }
    public event TouchEventHnadler upEvent { add => upEvent_ += value; remove => upEvent_ = (upEvent_ - value) ?? Noop; }
    public event TouchEventHnadler dragEvent { add => dragEvent_ += value; remove => dragEvent_ = (dragEvent_ - value) ?? Noop; }
    public event TouchEventHnadler clickEvent { add => clickEvent_ += value; remove => clickEvent_ = (clickEvent_ - value) ?? Noop; }

    protected override void Awake()
    {
        // Touches need something to hit: an element without a graphic gets an invisible one.
        if (GetComponent<Graphic>() is null) AddComponent<Image>().Color = Color.Transparent;
    }

    public void OnPointerDown(PointerEventData e)
    {
        // Stores at most two pointers with different ids; downEvent is raised even for a press
        // that is not stored.
        if (touchData.Count == 0 || touchData.Count == 1 && touchData[0].PointerId != e.PointerId) touchData.Add(e);
        Raise(downEvent_, e);
    }

    public void OnDrag(PointerEventData e)
    {
        if (touchData.Count == 1) Raise(dragEvent_, e);
        else if (touchData.Count == 2)
        {
            // Fingers pressed 100 apart and now 140 apart report 40; closing to 70 reports -30.
            var now = Vector2.Distance(touchData[0].Position, touchData[1].Position);
            var start = Vector2.Distance(touchData[0].PressPosition, touchData[1].PressPosition);
            try { pinchEvent(now - start); }
            catch (Exception ex) { Log.Write("Pinch handler failed: " + ex); }
        }
    }

    public void OnPointerUp(PointerEventData e)
    {
        // Click handlers still see the stored pointers, while up handlers find the list empty.
        Raise(clickEvent_, e);
        touchData.Clear();
        Raise(upEvent_, e);
    }

    private static void Raise(TouchEventHnadler h, PointerEventData e)
    {
        // A handler that throws stops the later ones of the same event, but the caller goes on, so
        // OnPointerUp still clears its list.
        try { h(new TouchEventArgs(e)); }
        catch (Exception ex) { Log.Write("Touch handler failed: " + ex); }
    }

    protected override void OnCloned(CloneMap map)
    {
        touchData = new List<PointerEventData>();
    }
}
