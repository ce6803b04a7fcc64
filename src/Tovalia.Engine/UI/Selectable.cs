using Microsoft.Xna.Framework;

namespace Tovalia.Engine;

/// <summary>
/// Base of the interactive widgets: an interactable flag and the looks of its target graphic for the
/// normal, hover, pressed and disabled states (a tint, and optionally a sprite per state).
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    public bool Interactable = true;
    public Graphic? TargetGraphic;
    public Color NormalTint = Color.White;
    public Color HoverTint = new(255, 250, 235);
    public Color PressedTint = new(215, 205, 190);
    public Color DisabledTint = new(175, 170, 165, 210);
    public Sprite? NormalSprite, HoverSprite, PressedSprite, DisabledSprite;

    /// <summary>The interactable flag and every enclosing group's.</summary>
    public bool IsInteractable()
    {
        if (!Interactable) return false;
        // Every widget asks this each frame for its look: an index walk, no enumerator per ancestor.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is CanvasGroup { IsDestroyed: false, Enabled: true, Interactable: false }) return false;
        }
        return true;
    }

    public bool IsPressed => EventSystem.Current?.IsPressed(SceneObject) == true;

    public bool IsHovered
    {
        get
        {
            for (var t = EventSystem.Current?.Hovered?.Transform; t is not null; t = t.Parent)
                if (t.SceneObject == SceneObject) return true;
            return false;
        }
    }

    protected override void Awake()
    {
        TargetGraphic ??= GetComponent<Graphic>();
        if (SceneObject.GetComponent<UIRect>() is null) SceneObject.AddComponent<UIRect>();
    }

    public virtual void OnPointerDown(PointerEventData e) { }
    public virtual void OnPointerUp(PointerEventData e) { }

    protected override void LateUpdate() => ApplyLook();

    internal void ApplyLook()
    {
        if (TargetGraphic is null || TargetGraphic.IsDestroyed) return;
        var interactable = IsInteractable();
        var pressed = interactable && IsPressed;
        var hovered = interactable && !pressed && IsHovered;
        TargetGraphic.StateTint = !interactable ? DisabledTint : pressed ? PressedTint : hovered ? HoverTint : NormalTint;
        if (TargetGraphic is Image img && NormalSprite is not null)
            img.Sprite = (!interactable ? DisabledSprite : pressed ? PressedSprite : hovered ? HoverSprite : null) ?? NormalSprite;
    }
}

/// <summary>A button: its click handlers run when it is clicked while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) OnClick.Invoke();
    }

    /// <summary>Clicks the button as the pointer would (tests, keyboard shortcuts).</summary>
    public void Press()
    {
        if (IsActiveAndEnabled && IsInteractable()) OnClick.Invoke();
    }

    protected override void OnCloned(CloneMap map) => OnClick = OnClick.Copy();
}
