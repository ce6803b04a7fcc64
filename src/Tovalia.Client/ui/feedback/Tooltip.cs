using Microsoft.Xna.Framework;
using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>
/// A text shown by the pointer while it rests on this element (or on a child that takes no tooltip of its own).
/// Texts are Japanese keys unless <see cref="Translated"/> says they come from the tables already.
/// </summary>
public sealed class Tooltip : Component
{
    public string Text = "";
    /// <summary>True for texts that are not fixed texts (item names and descriptions) and so are shown as they are.</summary>
    public bool Translated;

    protected override void Awake()
    {
        if (TooltipLayer.Instance is null) TooltipLayer.Create();
    }

    public string Shown => Translated ? Text : UIWindows.Translate(Text);
}

/// <summary>
/// The one tooltip box of a scene, over every window: it follows the element the pointer hovers and appears after a
/// short rest, so passing over a list does not flicker. Touch screens have no hover; there the box never shows.
/// </summary>
public sealed class TooltipLayer : Singleton<TooltipLayer>
{
    public const float RestSeconds = 0.35f;
    public const int SortOrder = 95;
    public const float MaxWidth = 420;

    public UIRect? box_;
    public Label? label_;
    public Canvas? canvas_;
    private Tooltip? hovered_;
    private float rest_;

    public string Text => Showing && label_.Alive() ? label_.Text : "";
    public bool Showing => box_.Alive() && box_.SceneObject.ActiveSelf;

    protected override void Update()
    {
        var tip = Under(EventSystem.Current?.Hovered);
        if (tip != hovered_)
        {
            hovered_ = tip;
            rest_ = 0;
            box_?.SceneObject.SetActive(false);
        }
        if (tip is null || tip.Text.Length == 0) return;
        rest_ += Time.DeltaTime;
        if (rest_ < RestSeconds || !box_.Alive() || !label_.Alive()) return;
        label_.Text = tip.Shown;
        var width = Math.Min(label_.PreferredWidth, MaxWidth);
        box_.SizeDelta = new Vector2(width + 28, label_.PreferredHeight(width) + 20);
        var at = canvas_.Alive() ? canvas_.ScreenToCanvas(Input.MousePosition) : Input.MousePosition;
        var canvasSize = canvas_.Alive() ? canvas_.CanvasSize : Canvas.ReferenceSize;
        // Beside the pointer on the side with more room, so the box never leaves the screen.
        bool left = at.X > canvasSize.X / 2, up = at.Y > canvasSize.Y * 0.7f;
        box_.Pivot = new Vector2(left ? 1 : 0, up ? 1 : 0);
        box_.AnchoredPosition = new Vector2(at.X + (left ? -20 : 24), at.Y + (up ? -16 : 30));
        box_.SceneObject.SetActive(true);
    }

    private static Tooltip? Under(SceneObject? obj)
    {
        for (var t = obj?.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<Tooltip>() is { } tip && tip.Enabled) return tip;
        return null;
    }

    public static TooltipLayer Create()
    {
        var canvas = UIWindows.Canvas("TooltipCanvas", SortOrder);
        var box = UIFactory.Image("Tooltip", canvas.Transform, UIStyle.Current.Field, new Color(34, 26, 22, 236), new Vector2(300, 60));
        box.Rect.AnchorMin = box.Rect.AnchorMax = Vector2.Zero;
        box.Rect.Pivot = Vector2.Zero;
        box.RaycastTarget = false;
        var label = UIFactory.Label("Text", box.Transform, "", 28, TextAlign.TopLeft);
        label.Rect.Stretch(14, 10, 14, 10);
        label.Color = new Color(250, 240, 218);
        label.RaycastTarget = false;
        box.SceneObject.SetActive(false);
        var layer = canvas.SceneObject.AddComponent<TooltipLayer>();
        layer.box_ = box.Rect;
        layer.label_ = label;
        layer.canvas_ = canvas;
        return layer;
    }
}
