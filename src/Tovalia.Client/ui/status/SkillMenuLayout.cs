using Microsoft.Xna.Framework;
using Tovalia.Engine;

namespace Tovalia.Client;

// The skill window's layout: a framed window over a dimmed screen with the scrolling list of skills (name, level and
// the bar towards the next level) and a close button.
public sealed partial class SkillMenu
{
    public const string MenuName = "スキル";
    public static readonly Vector2 WindowSize = new(780, 1300);
    public static readonly Color RowColor = new(250, 240, 218);
    public static readonly Color ExpColor = new(120, 190, 240);

    /// <summary>The skill window under <paramref name="canvas"/>, hidden until opened.</summary>
    public static SkillMenu Create(Transform canvas, string name = "SkillMenu")
    {
        var (root, blur, window, panel) = UIWindows.MenuWindow(name, canvas, WindowSize, MenuName);
        var blurButton = blur.SceneObject.AddComponent<Button>();
        var p = panel.Transform;

        var list = UIFactory.ScrollList("SkillList", p, new Vector2(710, 1040));
        Place(list.Rect(), 10, 80);
        list.GetComponent<Image>()!.Color = new Color(120, 90, 60, 36);
        var template = Row(p);

        var close = UIFactory.Button("ButtonClose", p, "閉じる", new Vector2(330, 100));
        Place(close.Rect(), 0, 1160);

        var anim = UIWindows.PopAnimation(panel.SceneObject);
        var menu = root.SceneObject.AddComponent<SkillMenu>();
        menu.windowObj_ = window.SceneObject;
        menu.openAnime_ = anim;
        menu.skillContent_ = template;
        menu.skillParent_ = list.Content!.SceneObject;
        menu.blurObj_ = blur.SceneObject;
        menu.buttonClose_ = close;
        blurButton.OnClick.AddListener(menu.Close);
        UIWindows.CollectFixedTexts(panel, menu.fixedTexts_);
        Translate(MenuName, t => menu.MenuContentData.MenuName = t);
        root.SceneObject.SetActive(true);
        return menu;
    }

    /// <summary>The row template: children "name", "level" (with its "Lv" caption) and the bar "exp".</summary>
    private static SceneObject Row(Transform parent)
    {
        var row = UIFactory.Image("SkillContent", parent, UIStyle.Current.Field, RowColor, new Vector2(670, 104));
        row.RaycastTarget = false;
        var name = UIFactory.Label("name", row.Transform, "", 36, TextAlign.MiddleLeft, new Vector2(380, 56));
        name.Rect.SetAnchor(0f, 0f);
        name.Rect.AnchoredPosition = new Vector2(28, 10);
        name.Bold = true;
        name.Wrap = false;
        name.AutoShrink = true;
        var bar = UIFactory.Gauge("exp", row.Transform, new Vector2(380, 22), ExpColor);
        var back = bar.Transform.Parent!.SceneObject.GetComponent<UIRect>()!;
        back.SetAnchor(0f, 0f);
        back.AnchoredPosition = new Vector2(28, 68);
        // A light track on the parchment row: the empty part of a level should not read as a dark slab.
        if (UIStyle.Current.SliderTrack is { } track && back.SceneObject.GetComponent<Image>() is { } backImage)
        {
            backImage.Sprite = track;
            backImage.Color = Color.White;
        }
        bar.Rect.Stretch(4, 4, 4, 4);
        bar.FillAmount = 0;
        var cap = UIFactory.Label("lv", row.Transform, "Lv", 30, TextAlign.MiddleRight, new Vector2(60, 56));
        cap.Rect.SetAnchor(1f, 0.5f);
        cap.Rect.AnchoredPosition = new Vector2(-200, 2);
        cap.Color = new Color(150, 120, 90);
        cap.Bold = true;
        var level = UIFactory.Label("level", row.Transform, "", 48, TextAlign.MiddleRight, new Vector2(180, 72));
        level.Rect.SetAnchor(1f, 0.5f);
        level.Rect.AnchoredPosition = new Vector2(-24, 0);
        level.Bold = true;
        level.Wrap = false;
        level.AutoShrink = true;
        foreach (var l in new[] { name, cap, level }) l.RaycastTarget = false;
        row.SceneObject.SetActive(false);
        return row.SceneObject;
    }

    private static void Place(UIRect r, float x, float y) => UIWindows.PlaceFromTop(r, x, y);
}
