using Microsoft.Xna.Framework;
using Tovalia.Engine;

namespace Tovalia.Client;

// The status window's layout: over a dimmed screen, a framed window with the three derived values on a strip at the
// top, the five parameters as rows below, and the knock-down and close buttons.
public sealed partial class StatusMenu
{
    public const string MenuName = "ステータス";
    public static readonly Vector2 WindowSize = new(780, 1060);
    public static readonly Color RowColor = new(250, 240, 218);
    private static readonly Color CaptionColor = new(150, 120, 90);

    /// <summary>Parameter rows: the short name, its reading, and which label it fills.</summary>
    private static readonly (string tag, string caption)[] Parameters =
    [
        ("STR", "筋力"), ("VIT", "体力"), ("DEX", "器用さ"), ("AGI", "素早さ"), ("INT", "知力"),
    ];

    /// <summary>The status window under <paramref name="canvas"/>, hidden until opened.</summary>
    public static StatusMenu Create(Transform canvas, string name = "StatusMenu")
    {
        UISkin.Apply();
        // The window object carries its own backdrop: it is shown and hidden with the window, and a tap on it closes.
        var (root, window, panel, dim) = UIWindows.DialogWindow(name, canvas, WindowSize, MenuName, raise: 10);
        var dimButton = dim.SceneObject.AddComponent<Button>();
        var p = panel.Transform;

        var strip = UIFactory.Image("Derived", p, UIStyle.Current.Field, RowColor, new Vector2(700, 150));
        Place(strip.Rect, 0, 80);
        strip.RaycastTarget = false;
        var hp = Cell(strip.Transform, "HP", "最大HP", -230);
        var atk = Cell(strip.Transform, "ATK", "攻撃力", 0);
        var def = Cell(strip.Transform, "DEF", "防御力", 230);

        var values = new Label[Parameters.Length];
        for (var i = 0; i < Parameters.Length; i++)
            values[i] = ParameterRow(p, Parameters[i].tag, Parameters[i].caption, 256 + i * 112);

        var down = UIFactory.Button("ButtonForceDown", p, "その場で倒れる", new Vector2(330, 100), secondary: true);
        Place(down.Rect(), -180, 900);
        var close = UIFactory.Button("ButtonClose", p, "閉じる", new Vector2(330, 100));
        Place(close.Rect(), 180, 900);

        var anim = UIWindows.PopAnimation(panel.SceneObject);
        var menu = root.SceneObject.AddComponent<StatusMenu>();
        menu.windowObj_ = window.SceneObject;
        menu.openAnime_ = anim;
        menu.hpText_ = hp;
        menu.atkText_ = atk;
        menu.defText_ = def;
        menu.strText_ = values[0];
        menu.vitText_ = values[1];
        menu.dexText_ = values[2];
        menu.agiText_ = values[3];
        menu.intText_ = values[4];
        menu.buttonForceDown_ = down;
        menu.buttonClose_ = close;
        dimButton.OnClick.AddListener(menu.Close);
        UIWindows.CollectFixedTexts(panel, menu.fixedTexts_);
        Translate(MenuName, t => menu.MenuContentData.MenuName = t);
        root.SceneObject.SetActive(true);
        return menu;
    }

    /// <summary>A caption over its value, the value large.</summary>
    private static Label Cell(Transform parent, string name, string caption, float x)
    {
        var cell = UIFactory.Element(name, parent, new Vector2(220, 136));
        cell.SetAnchor(0.5f, 0.5f);
        cell.AnchoredPosition = new Vector2(x, 0);
        var c = UIFactory.Label("Caption", cell.Transform, caption, 30, TextAlign.MiddleCenter, new Vector2(220, 44));
        UIWindows.PlaceFromTop(c.Rect, 0, 10);
        c.Color = CaptionColor;
        c.Wrap = false;
        c.AutoShrink = true;
        var v = UIFactory.Label("Value", cell.Transform, "", 60, TextAlign.MiddleCenter, new Vector2(220, 76));
        UIWindows.PlaceFromTop(v.Rect, 0, 52);
        v.Bold = true;
        v.AutoShrink = true;
        v.Wrap = false;
        foreach (var l in new[] { c, v }) l.RaycastTarget = false;
        return v;
    }

    /// <summary>"STR  筋力 ........ 12": the short name on a wooden tag, its reading, the value at the right.</summary>
    private static Label ParameterRow(Transform parent, string tag, string caption, float y)
    {
        var row = UIFactory.Image(tag, parent, UIStyle.Current.Field, RowColor, new Vector2(700, 96));
        Place(row.Rect, 0, y);
        row.RaycastTarget = false;
        var plate = UIFactory.Image("Tag", row.Transform, UIStyle.Current.Header, UIStyle.Current.Header is null ? UISkin.Wood : Color.White, new Vector2(130, 66));
        plate.Rect.SetAnchor(0f, 0.5f);
        plate.Rect.AnchoredPosition = new Vector2(18, 0);
        plate.RaycastTarget = false;
        var t = UIFactory.Label("Text", plate.Transform, tag, 32);
        t.Rect.Stretch(6, 2, 6, 6);
        t.Bold = true;
        t.Wrap = false;
        t.AutoShrink = true;
        t.Color = UISkin.Gold;
        var c = UIFactory.Label("Caption", row.Transform, caption, 34, TextAlign.MiddleLeft, new Vector2(260, 64));
        c.Rect.SetAnchor(0f, 0.5f);
        c.Rect.AnchoredPosition = new Vector2(172, 0);
        c.Wrap = false;
        c.AutoShrink = true;
        var v = UIFactory.Label("Value", row.Transform, "", 48, TextAlign.MiddleRight, new Vector2(220, 72));
        v.Rect.SetAnchor(1f, 0.5f);
        v.Rect.AnchoredPosition = new Vector2(-28, 0);
        v.Bold = true;
        v.Wrap = false;
        v.AutoShrink = true;
        foreach (var l in new[] { t, c, v }) l.RaycastTarget = false;
        return v;
    }

    private static void Place(UIRect r, float x, float y) => UIWindows.PlaceFromTop(r, x, y);
}
