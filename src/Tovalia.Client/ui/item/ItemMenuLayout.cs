/*
 * Builds the bag window's object tree in code and hands the parts to the ItemMenu component, which
 * fills and drives them. Create lays out the panel from top to bottom, then adds the component,
 * sets its fields and activates the root last. The list starts empty: Row makes one hidden
 * template, and AddRow clones it for each item group. AddRow and UpdateText look up a row's parts
 * by child name, so the names given here must match the strings used there.
 */
using Microsoft.Xna.Framework;
using Tovalia.Engine;

namespace Tovalia.Client;

// The bag window's layout: a framed window over a dimmed screen with the money, weight and count strip on top, the
// item list, the selected item's name and description, and the convert, enhance and close buttons.
public sealed partial class ItemMenu
{
    /// <summary>
    /// Japanese source text that also serves as the translation key for the menu's name.
    /// </summary>
    public const string MenuName = "アイテム";
    /// <summary>
    /// The height must hold the whole stack: strip 76 to 194, list 210 to 980, detail 1000 to 1240,
    /// buttons 1320 to 1420.
    /// </summary>
    public static readonly Vector2 WindowSize = new(860, 1440);
    /// <summary>Rows are dark wood so the white and cyan names the selection uses stand out.</summary>
    public static readonly Color RowColor = new(104, 72, 44);

    /// <summary>The bag window under <paramref name="canvas"/>, hidden until opened.</summary>
    public static ItemMenu Create(Transform canvas, string name = "ItemMenu")
    {
        var (root, blur, window, panel) = UIWindows.MenuWindow(name, canvas, WindowSize, MenuName);
        var p = panel.Transform;

        // Money, weight and count, each a caption over its value.
        var strip = UIFactory.Image("Status", p, UIStyle.Current.Field, new Color(250, 240, 218), new Vector2(780, 118));
        Place(strip.Rect, 0, 76);
        strip.RaycastTarget = false;
        var money = StatusCell(strip.Transform, "Money", "所持金", -260);
        var weight = StatusCell(strip.Transform, "Weight", "重量", 0);
        var count = StatusCell(strip.Transform, "Count", "所持数", 260);

        var list = UIFactory.ScrollList("ItemList", p, new Vector2(790, 770));
        Place(list.Rect(), 10, 210);
        list.GetComponent<Image>()!.Color = new Color(120, 90, 60, 36);
        // Parented to the panel rather than the list's content, because ClearRows destroys every
        // child of the content and UpdateText pairs children with groups by index.
        var template = Row(p);

        // The selected item.
        var detail = UIFactory.Image("Detail", p, UIStyle.Current.Field, Color.White, new Vector2(780, 240));
        Place(detail.Rect, 0, 1000);
        detail.RaycastTarget = false;
        var selName = UIFactory.Label("SelectItemText", detail.Transform, "", 40, TextAlign.MiddleLeft, new Vector2(720, 56));
        UIWindows.PlaceFromTop(selName.Rect, 0, 16);
        selName.Bold = true;
        selName.AutoShrink = true;
        selName.Wrap = false;
        var info = UIFactory.Label("Infomation", detail.Transform, "", 30, TextAlign.TopLeft, new Vector2(720, 150));
        UIWindows.PlaceFromTop(info.Rect, 0, 76);
        info.AutoShrink = true;
        info.Color = new Color(96, 70, 48);

        var convert = UIFactory.Button("ButtonDelete", p, "換金", new Vector2(240, 100));
        Place(convert.Rect(), -260, 1320);
        var enhance = UIFactory.Button("ButtonEnhance", p, "強化", new Vector2(240, 100));
        Place(enhance.Rect(), 0, 1320);
        var close = UIFactory.Button("ButtonClose", p, "閉じる", new Vector2(240, 100), secondary: true);
        Place(close.Rect(), 260, 1320);

        var anim = UIWindows.PopAnimation(window.SceneObject);
        var menu = root.SceneObject.AddComponent<ItemMenu>();
        menu.windowObj_ = window.SceneObject;
        menu.openAnime_ = anim;
        menu.itemContent_ = template;
        menu.itemParent_ = list.Content!.SceneObject;
        menu.blurObj_ = blur.SceneObject;
        menu.moneyText_ = money;
        menu.weightText_ = weight;
        menu.itemCountText_ = count;
        // Despite the field's name this button converts: ClickDelete sends the selected item
        // through ItemConvert. It stays disabled until a row is selected.
        menu.buttonDelete_ = convert;
        menu.buttonEnhance_ = enhance;
        menu.buttonClose_ = close;
        menu.infomation_ = info;
        menu.selectItemText_ = selName;
        // Open translates each collected label again from its key, so the captions follow the
        // language in use at that moment.
        UIWindows.CollectFixedTexts(panel, menu.fixedTexts_);
        Translate(MenuName, t => menu.MenuContentData.MenuName = t);
        // Comes after the fields are set, because Awake reads them to hide the window, set up the
        // animation and attach the click handlers.
        root.SceneObject.SetActive(true);
        return menu;
    }

    /// <summary>
    /// Returns only the value label, which UpdateItemMenu rewrites on each rebuild. Cells are 250
    /// wide and placed 260 apart, which leaves a gap of 10.
    /// </summary>
    private static Label StatusCell(Transform parent, string name, string caption, float x)
    {
        var cell = UIFactory.Element(name, parent, new Vector2(250, 104));
        cell.SetAnchor(0.5f, 0.5f);
        cell.AnchoredPosition = new Vector2(x, 0);
        var c = UIFactory.Label("Caption", cell.Transform, caption, 28, TextAlign.MiddleCenter, new Vector2(250, 40));
        UIWindows.PlaceFromTop(c.Rect, 0, 6);
        c.Color = new Color(150, 120, 90);
        var v = UIFactory.Label("Value", cell.Transform, "", 40, TextAlign.MiddleCenter, new Vector2(250, 56));
        UIWindows.PlaceFromTop(v.Rect, 0, 44);
        v.Bold = true;
        v.AutoShrink = true;
        v.Wrap = false;
        return v;
    }

    /// <summary>The row template: a button with children "icon", "count", "name", "quality", "quality_num" and "button" (the action).</summary>
    private static SceneObject Row(Transform parent)
    {
        var row = UIFactory.Image("ItemContent", parent, UIStyle.Current.Field, RowColor, new Vector2(750, 92));
        var b = row.SceneObject.AddComponent<Button>();
        b.TargetGraphic = row;
        // AddRow fills the tooltip from ItemIcons.TooltipText, which has already chosen the
        // description's language.
        row.SceneObject.AddComponent<Tooltip>().Translated = true;
        // The horizontal offsets form a chain: the icon spans 12 to 84, the name 96 to 406, the
        // quality caption 410 to 490 and its number 498 to 568. Widening one means moving those
        // after it.
        var (_, count) = ItemRowIcon.Add(row.Transform, 12);
        var name = UIFactory.Label("name", row.Transform, "", 36, TextAlign.MiddleLeft, new Vector2(310, 64));
        name.Rect.SetAnchor(0f, 0.5f);
        name.Rect.AnchoredPosition = new Vector2(96, 0);
        name.AutoShrink = true;
        name.Wrap = false;
        var q = UIFactory.Label("quality", row.Transform, "品質:", 26, TextAlign.MiddleRight, new Vector2(80, 50));
        q.Rect.SetAnchor(0f, 0.5f);
        q.Rect.AnchoredPosition = new Vector2(410, 0);
        var qn = UIFactory.Label("quality_num", row.Transform, "", 32, TextAlign.MiddleLeft, new Vector2(70, 50));
        qn.Rect.SetAnchor(0f, 0.5f);
        qn.Rect.AnchoredPosition = new Vector2(498, 0);
        // These four labels are the ones UpdateText recolours on selection, so they start in the
        // unselected colour.
        foreach (var l in new[] { name, q, qn, count })
        {
            l.Color = NormalColor;
            l.ShadowColor = new Color(30, 16, 6, 150);
            l.RaycastTarget = false;
        }
        // AddRow hides this holder, and the button with it, when the item has no action.
        var holder = UIFactory.Element("button", row.Transform, new Vector2(160, 68));
        holder.SetAnchor(1f, 0.5f);
        holder.AnchoredPosition = new Vector2(-12, 0);
        var act = UIFactory.Button("Button", holder.Transform, "", new Vector2(160, 68));
        if (act.SceneObject.GetComponentInChildren<Label>() is { } caption)
        {
            caption.FontSize = 32;
            caption.AutoShrink = true;
        }
        act.Rect().Stretch();
        // The template itself stays hidden; AddRow activates each clone.
        row.SceneObject.SetActive(false);
        return row.SceneObject;
    }

    private static void Place(UIRect r, float x, float y) => UIWindows.PlaceFromTop(r, x, y);
}
