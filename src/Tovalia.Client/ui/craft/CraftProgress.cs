using Microsoft.Xna.Framework;
using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>
/// The bar shown while a craft plays: the interface is hidden for the crafting effect, so this lies on a canvas of
/// its own and says that the craft is under way and how far it has come.
/// </summary>
public sealed class CraftProgress : Component
{
    public const string CraftingText = "クラフト中…";
    public const int SortOrder = 60;

    public SceneObject? panel_;
    public Image? fill_;
    public Label? label_;
    private float seconds_;
    private float elapsed_;

    public bool Showing => panel_.Alive() && panel_.ActiveSelf;
    public float Fill => fill_?.FillAmount ?? 0;

    /// <summary>Shows the bar filling over <paramref name="seconds"/>; it waits full at the end until <see cref="Hide"/>.</summary>
    public void Begin(float seconds)
    {
        seconds_ = Math.Max(0.1f, seconds);
        elapsed_ = 0;
        if (fill_ is not null) fill_.FillAmount = 0;
        if (label_.Alive()) label_.Text = UIWindows.Translate(CraftingText);
        panel_?.SetActive(true);
    }

    public void Hide() => panel_?.SetActive(false);

    protected override void Update()
    {
        if (!Showing || fill_ is null) return;
        elapsed_ += Time.DeltaTime;
        fill_.FillAmount = Math.Min(1f, elapsed_ / seconds_);
    }

    public static CraftProgress Create(string name = "CraftProgressCanvas")
    {
        var canvas = UIWindows.Canvas(name, SortOrder);
        var panel = UIFactory.Image("CraftProgress", canvas.Transform, UIStyle.Current.Field, new Color(40, 28, 20, 210), new Vector2(560, 130));
        panel.Rect.SetAnchor(0.5f, 0.5f);
        panel.Rect.AnchoredPosition = new Vector2(0, 260);
        panel.RaycastTarget = false;
        var label = UIFactory.Label("Text", panel.Transform, "", 36, TextAlign.MiddleCenter, new Vector2(520, 56));
        UIWindows.PlaceFromTop(label.Rect, 0, 10);
        label.Color = new Color(250, 240, 218);
        label.RaycastTarget = false;
        var fill = UIFactory.Gauge("Bar", panel.Transform, new Vector2(500, 36), new Color(120, 200, 110));
        UIWindows.PlaceFromTop(fill.Transform.Parent!.SceneObject.GetComponent<UIRect>()!, 0, 74);
        panel.SceneObject.SetActive(false);
        var p = canvas.SceneObject.AddComponent<CraftProgress>();
        p.panel_ = panel.SceneObject;
        p.fill_ = fill;
        p.label_ = label;
        return p;
    }
}
