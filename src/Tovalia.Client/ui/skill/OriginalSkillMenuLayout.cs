using Microsoft.Xna.Framework;
using Tovalia.Engine;

namespace Tovalia.Client;

// The original-skill window's layout: one framed window with a panel per slot, each either a create button or the
// skill's name, weapon, kind, stamina cost, use count and gauge with a forget button; the creation dialog over it.
public sealed partial class OriginalSkillMenu
{
    public const string MenuName = "オリジナルスキル";
    /// <summary>One slot per skill button of the HUD, so every skill made here can be released there.</summary>
    public const int SlotCount = GameUIBuilder.SkillButtonCount;
    public static readonly Vector2 WindowSize = new(820, 1260);
    public static readonly Vector2 SlotSize = new(760, 310);
    public static readonly Color SlotColor = new(250, 240, 218);
    public static readonly Color EmptyColor = new(236, 224, 200);
    public static readonly Color CaptionColor = new(150, 120, 90);
    public static readonly Color ExpColor = new(120, 190, 90);

    /// <summary>The window and its dialog under <paramref name="canvas"/>, hidden until opened.</summary>
    public static OriginalSkillMenu Create(Transform canvas, string name = "OriginalSkillMenu")
    {
        var (root, _, window, panel) = UIWindows.MenuWindow(name, canvas, WindowSize, UIWindows.Translate(MenuName));
        var p = panel.Transform;
        var sets = new List<SceneObject>();
        for (var i = 0; i < SlotCount; i++)
        {
            var slot = Slot(p, i);
            UIWindows.PlaceFromTop(slot.Rect, 0, 90 + i * (SlotSize.Y + 20));
            sets.Add(slot.SceneObject);
        }
        var close = UIFactory.Button("ButtonClose", p, UIWindows.Translate("閉じる"), new Vector2(300, 100), secondary: true);
        UIWindows.PlaceFromTop(close.Rect(), 0, 1120);

        var anim = UIWindows.PopAnimation(window.SceneObject);
        var dialog = OriginalSkillCreateDialog.Create(root.Transform);
        var menu = root.SceneObject.AddComponent<OriginalSkillMenu>();
        menu.windowObj_ = window.SceneObject;
        menu.openAnime_ = anim;
        menu.skillSets_ = sets;
        menu.createDialog_ = dialog;
        menu.buttonClose_ = close;
        if (LocalizeSystem.Instance is { } l) l.SetTranslate(MenuName, t => menu.MenuContentData.MenuName = t);
        else menu.MenuContentData.MenuName = MenuName;
        root.SceneObject.SetActive(true);
        // The interface's own dialog lies on a lower canvas, under this window.
        menu.commonDialog = CommonDialog.Create(canvas, 2, "OriginalSkillCommonDialog");
        return menu;
    }

    /// <summary>A slot panel: "CreateButton" (the empty view holding the create button) and "Parent" (the skill).</summary>
    private static Image Slot(Transform parent, int index)
    {
        var slot = UIFactory.Image("SkillSet" + index, parent, UIStyle.Current.Field, SlotColor, SlotSize);
        slot.RaycastTarget = false;

        var empty = UIFactory.Element("CreateButton", slot.Transform);
        empty.Stretch();
        var hint = UIFactory.Label("Text", empty.Transform, UIWindows.Translate("空きスロット"), 34, TextAlign.MiddleCenter, new Vector2(600, 60));
        UIWindows.PlaceFromTop(hint.Rect, 0, 60);
        hint.Color = CaptionColor;
        hint.RaycastTarget = false;
        var create = UIFactory.Button("Button", empty.Transform, UIWindows.Translate("作成する"), new Vector2(320, 100));
        UIWindows.PlaceFromTop(create.Rect(), 0, 150);

        var filled = UIFactory.Element("Parent", slot.Transform);
        filled.Stretch();
        var f = filled.Transform;
        var nameText = Text(f, "SkillNameText", 46, 30, 24, new Vector2(470, 70), TextAlign.MiddleLeft);
        nameText.Bold = true;
        var forget = UIFactory.Button("Button", f, UIWindows.Translate("忘れる"), new Vector2(200, 84), secondary: true);
        forget.Rect().SetAnchor(1f, 0f);
        forget.Rect().Pivot = new Vector2(1f, 0f);
        forget.Rect().AnchoredPosition = new Vector2(-24, 20);
        Field(f, "武器", "WeaponTypeText", 30, 112);
        Field(f, "種類", "SkillTypeText", 400, 112);
        Field(f, "スタミナ", "SkillSPText", 30, 172);
        Field(f, "熟練度", "ExpText", 400, 172);
        var gauge = UIFactory.Gauge("Exp", f, new Vector2(700, 40), ExpColor);
        UIWindows.PlaceFromTop(gauge.Transform.Parent!.SceneObject.GetComponent<UIRect>()!, 0, 240);
        return slot;
    }

    /// <summary>A caption and its value on one line, from the left edge at <paramref name="x"/>.</summary>
    private static void Field(Transform parent, string caption, string valueName, float x, float y)
    {
        var c = Text(parent, "Caption", 30, x, y, new Vector2(140, 50), TextAlign.MiddleLeft);
        c.Text = UIWindows.Translate(caption);
        c.Color = CaptionColor;
        var v = Text(parent, valueName, 36, x + 150, y, new Vector2(190, 50), TextAlign.MiddleLeft);
        v.Bold = true;
    }

    private static Label Text(Transform parent, string name, float size, float x, float y, Vector2 rect, TextAlign align)
    {
        var l = UIFactory.Label(name, parent, "", size, align, rect);
        l.Rect.SetAnchor(0f, 0f);
        l.Rect.Pivot = new Vector2(0f, 0f);
        l.Rect.AnchoredPosition = new Vector2(x, y);
        l.Wrap = false;
        l.AutoShrink = true;
        l.RaycastTarget = false;
        return l;
    }
}
