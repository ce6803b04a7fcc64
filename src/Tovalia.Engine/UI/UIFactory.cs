/*
 * Builds UI controls as trees of scene objects, each control ending in the component that callers
 * then wire up. Element creates a bare rectangle, Image and Label each add one graphic to it, and
 * the larger methods compose those three and hand the parts to a Button, Toggle, Slider,
 * InputField or ScrollRect. Sprites, colours and font sizes are read from UIStyle.Current while a
 * widget is built and copied into its components, so replacing the style affects only widgets
 * built afterwards. Parts start at UIRect's default centred 100 × 100 unless given a size, and
 * many are then re-anchored or stretched.
 */
using Microsoft.Xna.Framework;

namespace Tovalia.Engine;

/// <summary>
/// The look the factory gives new widgets. Sprites left null draw as plain colours; a game sets its own skin
/// once at start (<see cref="Current"/>).
/// </summary>
public sealed class UIStyle
{
    public static UIStyle Current { get; set; } = new();

    /// <summary>
    /// In most widgets a null sprite selects the matching colour below, and a set sprite is drawn
    /// in white so its own colours show.
    /// </summary>
    public Sprite? Panel, Header, Button, ButtonPressed, ButtonDisabled, SecondaryButton, Field, FieldFocused;
    public Sprite? ToggleBox, Check, RadioBox, RadioDot, SliderTrack, SliderFill, SliderHandle, ScrollTrack, ScrollHandle, GaugeBack, GaugeFill;
    public Color PanelColor = new(250, 244, 228);
    public Color ButtonColor = new(120, 170, 90);
    public Color SecondaryButtonColor = new(200, 180, 150);
    public Color FieldColor = Color.White;
    public Color TextColor = new(70, 48, 32);
    public Color ButtonTextColor = Color.White;
    public Color ButtonTextShadow = new(0, 0, 0, 70);
    public Color PlaceholderColor = new(150, 135, 120);
    public Color DimColor = new(20, 16, 30, 150);
    public Color FillColor = new(120, 170, 90);
    public Color TrackColor = new(220, 205, 180);
    public float BodyFontSize = 34f;
    public float ButtonFontSize = 36f;
    public float TitleFontSize = 42f;
    /// <summary>Sliced borders are drawn at pixel size × this (skin textures may be made at a higher resolution).</summary>
    public float BorderScale = 1f;
}

/// <summary>
/// Builds widgets as plain element trees (scene objects with rects), in the current <see cref="UIStyle"/>.
/// Every widget's label is a child named "Text", so windows can find it by name.
/// </summary>
public static class UIFactory
{
    private static UIStyle S => UIStyle.Current;

    /// <summary>A canvas root object (its own root, or under <paramref name="parent"/>).</summary>
    public static Canvas Canvas(string name = "Canvas", int sortOrder = 0)
    {
        // Canvas and Element are the two places that create scene objects, so setting the layer in
        // both puts the whole tree on the UI layer.
        var obj = new SceneObject(name) { Layer = UILayer.Index };
        var c = obj.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>
    /// With a null size the rect keeps UIRect's own 100 × 100, which suits callers that stretch it
    /// straight afterwards.
    /// </summary>
    public static UIRect Element(string name, Transform parent, Vector2? size = null)
    {
        var obj = new SceneObject(name, parent) { Layer = UILayer.Index };
        var r = obj.AddComponent<UIRect>();
        if (size is { } s) r.SizeDelta = s;
        return r;
    }

    public static Image Image(string name, Transform parent, Sprite? sprite, Color? color = null, Vector2? size = null)
    {
        var r = Element(name, parent, size);
        var img = r.SceneObject.AddComponent<Image>();
        img.Sprite = sprite;
        // Slicing needs a sprite with a non-default border. A null sprite fails the pattern, so
        // plain colours take the Simple path.
        img.Type = sprite is { Border: var b } && b != default ? ImageType.Sliced : ImageType.Simple;
        img.BorderScale = S.BorderScale;
        img.Color = color ?? Color.White;
        return img;
    }

    /// <summary>A window frame (nine-sliced panel).</summary>
    public static Image Panel(string name, Transform parent, Vector2 size)
        => Image(name, parent, S.Panel, S.Panel is null ? S.PanelColor : Color.White, size);

    /// <summary>A full-window dim layer that also stops clicks reaching what lies beneath.</summary>
    public static Image Dim(string name, Transform parent)
    {
        // RaycastTarget is left alone here, unlike on decorative parts, because this layer has to
        // catch the clicks.
        var img = Image(name, parent, null, S.DimColor);
        img.Rect.Stretch();
        return img;
    }

    /// <summary>
    /// The size parameter is the font size; the box is rectSize, 400 × 60 when omitted. Button,
    /// Toggle and InputField replace that box by stretching the label over its parent.
    /// </summary>
    public static Label Label(string name, Transform parent, string text, float? size = null, TextAlign align = TextAlign.MiddleCenter, Vector2? rectSize = null)
    {
        var r = Element(name, parent, rectSize ?? new Vector2(400, 60));
        var l = r.SceneObject.AddComponent<Label>();
        l.Text = text;
        l.FontSize = size ?? S.BodyFontSize;
        l.Alignment = align;
        l.Color = S.TextColor;
        return l;
    }

    public static Button Button(string name, Transform parent, string caption, Vector2? size = null, bool secondary = false)
    {
        // A secondary button borrows the primary sprite when it has none of its own, so
        // SecondaryButtonColor applies only when both sprites are null.
        var sprite = secondary ? S.SecondaryButton ?? S.Button : S.Button;
        var color = sprite is null ? (secondary ? S.SecondaryButtonColor : S.ButtonColor) : Color.White;
        var img = Image(name, parent, sprite, color, size ?? new Vector2(300, 96));
        var b = img.SceneObject.AddComponent<Button>();
        b.TargetGraphic = img;
        // State sprites belong to the primary skin. A secondary button gets none, even when it
        // borrows the primary picture.
        if (!secondary && S.Button is not null)
        {
            b.NormalSprite = S.Button;
            b.PressedSprite = S.ButtonPressed;
            b.DisabledSprite = S.ButtonDisabled;
        }
        var l = Label("Text", img.Transform, caption, S.ButtonFontSize);
        // The larger bottom inset lifts the caption: in a 300 × 96 button the label is 268 × 78
        // and its centre sits 3 units above the button's.
        l.Rect.Stretch(16, 6, 16, 12);
        l.Bold = true;
        l.AutoShrink = true;
        l.Color = secondary ? S.TextColor : S.ButtonTextColor;
        if (!secondary) l.ShadowColor = S.ButtonTextShadow;
        return b;
    }

    /// <summary>A check box with a caption to its right; in a group it draws as a round option.</summary>
    public static Toggle Toggle(string name, Transform parent, string caption, ToggleGroup? group = null, Vector2? size = null)
    {
        var r = Element(name, parent, size ?? new Vector2(360, 72));
        // An invisible image across the whole row makes the caption side clickable too; the box
        // and check mark opt out of raycasts so this one receives the click.
        var hit = r.SceneObject.AddComponent<Image>();
        hit.Color = Color.Transparent;
        var radio = group is not null;
        var box = Image("Background", r.Transform, radio ? S.RadioBox ?? S.ToggleBox : S.ToggleBox, S.ToggleBox is null ? S.FieldColor : Color.White, new Vector2(60, 60));
        // The pivot moves with the anchor, so the box's left edge meets the row's. In a 72-high
        // row the 60-high box spans 6 to 66.
        box.Rect.SetAnchor(0, 0.5f);
        box.RaycastTarget = false;
        var check = Image("Checkmark", box.Transform, radio ? S.RadioDot ?? S.Check : S.Check, S.Check is null ? S.FillColor : Color.White, new Vector2(60, 60));
        // Stretching discards the 60 × 60 passed above; the mark follows the box's size from here
        // on.
        check.Rect.Stretch();
        check.RaycastTarget = false;
        var l = Label("Text", r.Transform, caption, S.BodyFontSize, TextAlign.MiddleLeft);
        // 76 is the 60-wide box plus a gap of 16, leaving 284 for the caption in a 360-wide row.
        l.Rect.Stretch(76, 0, 0, 0);
        var t = r.SceneObject.AddComponent<Toggle>();
        t.TargetGraphic = box;
        t.Graphic = check;
        t.Group = group;
        return t;
    }

    public static Slider Slider(string name, Transform parent, float min, float max, Vector2? size = null)
    {
        var r = Element(name, parent, size ?? new Vector2(500, 56));
        var hit = r.SceneObject.AddComponent<Image>();
        hit.Color = Color.Transparent;
        var track = Image("Background", r.Transform, S.SliderTrack, S.SliderTrack is null ? S.TrackColor : Color.White);
        track.Rect.Stretch(0, 14, 0, 14);
        track.RaycastTarget = false;
        // Has the same insets as the track, so the fill lies exactly over it: 28 high in a 56-high
        // slider.
        var area = Element("Fill Area", r.Transform);
        area.Stretch(0, 14, 0, 14);
        var fill = Image("Fill", area.Transform, S.SliderFill, S.SliderFill is null ? S.FillColor : Color.White);
        fill.Rect.AnchorMin = Vector2.Zero;
        fill.Rect.AnchorMax = new Vector2(0.5f, 1);
        // With no size delta the fill's width comes from its anchors alone: 0 to 0.5 of a 500-wide
        // area gives 250, growing from the left edge.
        fill.Rect.SizeDelta = Vector2.Zero;
        fill.Rect.Pivot = new Vector2(0, 0.5f);
        fill.RaycastTarget = false;
        var handleArea = Element("Handle Slide Area", r.Transform);
        handleArea.Stretch();
        var handle = Image("Handle", handleArea.Transform, S.SliderHandle, S.SliderHandle is null ? S.ButtonColor : Color.White, new Vector2(56, 56));
        handle.Rect.AnchorMin = new Vector2(0.5f, 0.5f);
        handle.Rect.AnchorMax = new Vector2(0.5f, 0.5f);
        handle.RaycastTarget = false;
        var s = r.SceneObject.AddComponent<Slider>();
        s.TargetGraphic = handle;
        s.FillRect = fill.Rect;
        s.HandleRect = handle.Rect;
        s.MinValue = min;
        s.MaxValue = max;
        // Comes after the range and both rects are assigned, and uses the silent setter because
        // building the slider is not a user's change.
        s.SetValueWithoutNotify(min);
        return s;
    }

    public static InputField InputField(string name, Transform parent, string placeholder, int limit = 0, Vector2? size = null)
    {
        var bg = Image(name, parent, S.Field, S.Field is null ? S.FieldColor : Color.White, size ?? new Vector2(560, 90));
        var ph = Label("Placeholder", bg.Transform, placeholder, S.BodyFontSize, TextAlign.MiddleLeft);
        ph.Rect.Stretch(24, 4, 24, 4);
        ph.Color = S.PlaceholderColor;
        ph.Wrap = false;
        ph.AutoShrink = true;
        var text = Label("Text", bg.Transform, "", S.BodyFontSize, TextAlign.MiddleLeft);
        // Must match the placeholder's insets, so typed text begins where the hint did.
        text.Rect.Stretch(24, 4, 24, 4);
        text.Wrap = false;
        var caret = text.SceneObject.AddComponent<CaretGraphic>();
        var f = bg.SceneObject.AddComponent<InputField>();
        // The caret sits on the text's object and is created before the field, so its link to the
        // field is filled in afterwards.
        caret.Field = f;
        f.TargetGraphic = bg;
        f.TextComponent = text;
        f.Placeholder = ph;
        f.CharacterLimit = limit;
        f.HoverTint = Color.White;
        return f;
    }

    /// <summary>
    /// A scroll list: a masked viewport named "Viewport" with a "Content" that stacks rows (or lays them out in
    /// a grid of <paramref name="gridCell"/>), and a thin vertical bar.
    /// </summary>
    public static ScrollRect ScrollList(string name, Transform parent, Vector2 size, Vector2? gridCell = null)
    {
        var r = Element(name, parent, size);
        var bg = r.SceneObject.AddComponent<Image>();
        bg.Color = Color.Transparent;
        var view = Element("Viewport", r.Transform);
        // The 24 units kept free on the right hold the 14-wide bar and a gap of 10. The mask goes
        // on this viewport and not on the root, which leaves the bar outside the clipped area.
        view.Stretch(0, 0, 24, 0);
        view.SceneObject.AddComponent<RectMask>();
        var viewHit = view.SceneObject.AddComponent<Image>();
        viewHit.Color = Color.Transparent;
        var content = Element("Content", view.Transform);
        content.AnchorMin = new Vector2(0, 0);
        content.AnchorMax = new Vector2(1, 0);
        // Anchored along the viewport's top edge with a top pivot, the content keeps its top in
        // place and extends downwards as its height grows. It starts at zero height and full
        // width.
        content.Pivot = new Vector2(0.5f, 0);
        content.SizeDelta = new Vector2(0, 0);
        if (gridCell is { } cell)
        {
            var g = content.SceneObject.AddComponent<GridLayout>();
            g.CellSize = cell;
            g.PaddingTop = 8;
        }
        else
        {
            var v = content.SceneObject.AddComponent<VerticalLayout>();
            v.PaddingTop = 8;
            v.PaddingBottom = 8;
            v.PaddingLeft = 8;
            v.PaddingRight = 8;
        }
        var bar = Image("Scrollbar", r.Transform, S.ScrollTrack, S.ScrollTrack is null ? S.TrackColor : Color.White, new Vector2(14, 0));
        bar.Rect.AnchorMin = new Vector2(1, 0);
        bar.Rect.AnchorMax = new Vector2(1, 1);
        bar.Rect.Pivot = new Vector2(1, 0.5f);
        // Replaces the size passed above. The bar spans the list's height less 16, so in a
        // 600-high list it runs from 8 to 592.
        bar.Rect.SizeDelta = new Vector2(14, -16);
        bar.RaycastTarget = false;
        var handle = Image("Handle", bar.Transform, S.ScrollHandle, S.ScrollHandle is null ? S.ButtonColor : Color.White);
        handle.RaycastTarget = false;
        var sb = bar.SceneObject.AddComponent<Scrollbar>();
        sb.Handle = handle.Rect;
        // The ScrollRect sits on the root, while rows belong under its Content, where the layout
        // component was added.
        var sr = r.SceneObject.AddComponent<ScrollRect>();
        sr.Content = content;
        sr.Viewport = view;
        sr.VerticalBar = sb;
        return sr;
    }

    /// <summary>A horizontal gauge (back and a filled image named "Fill").</summary>
    public static Image Gauge(string name, Transform parent, Vector2 size, Color fillColor)
    {
        var back = Image(name, parent, S.GaugeBack, S.GaugeBack is null ? S.TrackColor : Color.White, size);
        back.RaycastTarget = false;
        // The caller's colour is applied even when a fill sprite is set, so the sprite is tinted
        // by it.
        var fill = Image("Fill", back.Transform, S.GaugeFill, fillColor);
        fill.Rect.Stretch(6, 6, 6, 6);
        // Must follow the Image call, which picks Simple or Sliced from the sprite's border.
        fill.Type = ImageType.Filled;
        fill.RaycastTarget = false;
        // Returns the fill so callers can drive the gauge; its parent is the back, which is the
        // object to move or remove for the whole gauge.
        return fill;
    }
}
