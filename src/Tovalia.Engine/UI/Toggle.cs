/*
 * Holds the two value widgets, an on/off switch with optional exclusive groups and a horizontal
 * slider. Property writes and pointer input both end in a private Set, which stores the value,
 * refreshes the visuals and then raises OnValueChanged if asked to. A toggle turned on first has
 * its group switch the others off, so their events come before its own. Visuals are also refreshed
 * in LateUpdate, which picks up fields changed directly.
 */
using Microsoft.Xna.Framework;

namespace Tovalia.Engine;

/// <summary>An on/off switch; its <see cref="Graphic"/> (a check mark) shows while it is on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool isOn_;

    public ToggleGroup? Group;
    public Graphic? Graphic;
    public UIEvent<bool> OnValueChanged = new();

    public bool IsOn
    {
        get => isOn_;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (isOn_ == value) return;
        // In a strict group the last toggle that is on refuses to go off: no change and no event.
        // Clicking it therefore leaves it on.
        if (!value && Group is not null && !Group.AllowSwitchOff && Group.IsOnlyOn(this)) return;
        // Stored before the group is told, so handlers of the toggles being switched off already
        // see this one as on.
        isOn_ = value;
        if (value) Group?.NotifyOn(this, notify);
        UpdateGraphic();
        if (notify) OnValueChanged.Invoke(value);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) IsOn = !IsOn;
    }

    protected override void Awake()
    {
        base.Awake();
        UpdateGraphic();
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        UpdateGraphic();
    }

    private void UpdateGraphic()
    {
        if (Graphic.Alive()) Graphic.Enabled = isOn_;
    }

    /// <summary>
    /// An independent list with the same handlers: listeners added to one copy later do not fire on
    /// the other.
    /// </summary>
    protected override void OnCloned(CloneMap map) => OnValueChanged = OnValueChanged.Copy();
}

/// <summary>Keeps at most one of its toggles on (and, unless switching off is allowed, exactly one).</summary>
public sealed class ToggleGroup : Component
{
    public bool AllowSwitchOff;

    /// <summary>The live toggles of this group, in creation order.</summary>
    public List<Toggle> Toggles()
    {
        var list = new List<Toggle>();
        foreach (var t in Runtime.Current?.FindObjectsOfType<Toggle>() ?? new List<Toggle>())
            if (t.Group == this) list.Add(t);
        return list;
    }

    /// <summary>The toggles that are on and active.</summary>
    public IEnumerable<Toggle> ActiveToggles() => Toggles().Where(t => t.IsOn);

    public bool AnyTogglesOn() => ActiveToggles().Any();

    public void SetAllTogglesOff()
    {
        var allow = AllowSwitchOff;
        // Lifts the refusal in Toggle.Set, which would otherwise keep the last toggle on. Each
        // toggle that goes off still raises its event.
        AllowSwitchOff = true;
        foreach (var t in Toggles()) t.IsOn = false;
        AllowSwitchOff = allow;
    }

    internal bool IsOnlyOn(Toggle t) => ActiveToggles().All(x => x == t);

    internal void NotifyOn(Toggle on, bool notify)
    {
        var allow = AllowSwitchOff;
        // Lifted so that no toggle can refuse to go off. Handlers run inside this loop and see the
        // flag as true until it is restored.
        AllowSwitchOff = true;
        foreach (var t in Toggles())
        {
            if (t == on || !t.IsOn) continue;
            if (notify) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
        }
        AllowSwitchOff = allow;
    }
}

/// <summary>
/// A horizontal value slider. <see cref="FillRect"/> stretches from the left to the value and
/// <see cref="HandleRect"/> sits at the value; pressing or dragging sets the value from the pointer.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IPointerClickHandler
{
    private float value_;

    public float MinValue;
    public float MaxValue = 1f;
    public bool WholeNumbers;
    public UIRect? FillRect;
    public UIRect? HandleRect;
    public UIEvent<float> OnValueChanged = new();

    public float Value
    {
        // Clamped on reading as well, because the bounds are plain fields: a stored 0.8 reads 0.5
        // once MaxValue drops to 0.5, without an event.
        get => Clamp(value_);
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        get => MaxValue > MinValue ? (Value - MinValue) / (MaxValue - MinValue) : 0f;
        // With bounds 10 and 20, 0.25 gives 12.5; WholeNumbers rounds halves to even, so 12 is
        // stored and the handle snaps to 0.2.
        set => Value = MinValue + Math.Clamp(value, 0f, 1f) * (MaxValue - MinValue);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private float Clamp(float v)
    {
        // Ordered first because Math.Clamp throws when the minimum exceeds the maximum.
        var lo = Math.Min(MinValue, MaxValue);
        var hi = Math.Max(MinValue, MaxValue);
        v = Math.Clamp(v, lo, hi);
        return WholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float v, bool notify)
    {
        v = Clamp(v);
        var changed = v != value_;
        value_ = v;
        // Runs before the event so handlers find the handle already moved, and runs even when the
        // value is unchanged.
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    public override void OnPointerDown(PointerEventData e) => SetFromPointer(e.Position);
    public void OnDrag(PointerEventData e) => SetFromPointer(e.Position);
    public void OnPointerClick(PointerEventData e) { }

    private void SetFromPointer(Vector2 screen)
    {
        if (!IsInteractable()) return;
        var canvas = SceneObject.GetComponentInParent<Canvas>();
        var rect = GetComponent<UIRect>();
        if (canvas is null || rect is null) return;
        // Brings the pointer into the space of WorldRect: X 150 on a track starting at 100 and 200
        // wide gives 0.25. Positions beyond the ends clamp to 0 or 1.
        var p = canvas.ScreenToCanvas(screen);
        var r = rect.WorldRect;
        if (r.Width <= 0) return;
        NormalizedValue = (p.X - r.X) / r.Width;
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        if (FillRect.Alive())
        {
            // Only the X anchors follow the value; the Y anchors keep their settings.
            FillRect.AnchorMin = new Vector2(0, FillRect.AnchorMin.Y);
            FillRect.AnchorMax = new Vector2(n, FillRect.AnchorMax.Y);
        }
        if (HandleRect.Alive())
        {
            HandleRect.AnchorMin = new Vector2(n, HandleRect.AnchorMin.Y);
            HandleRect.AnchorMax = new Vector2(n, HandleRect.AnchorMax.Y);
        }
    }

    protected override void OnCloned(CloneMap map) => OnValueChanged = OnValueChanged.Copy();
}
