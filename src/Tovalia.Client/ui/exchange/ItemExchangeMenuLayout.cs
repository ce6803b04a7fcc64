using Microsoft.Xna.Framework;
using Tovalia.Engine;

namespace Tovalia.Client;

// The storage box window's layout: a framed window over a dimmed screen with two columns, the bag on the left and
// the box on the right, each a heading with its count over a list of rows, and a close button below.
public sealed partial class ItemExchangeMenu
{
    public const string Title = "アイテムボックス";
    /// <summary>Heading of the bag side.</summary>
    public const string BagHeading = "持ち物";
    public static readonly Vector2 WindowSize = new(860, 1380);
    public static readonly Color RowColor = ItemMenu.RowColor;
    private const float ColumnWidth = 396;

    /// <summary>The storage box window under <paramref name="canvas"/>, hidden until a box is opened.</summary>
    public static ItemExchangeMenu Create(Transform canvas, string name = "ItemExchangeMenu")
    {
        UISkin.Apply();
        var (root, window, panel, _) = UIWindows.DialogWindow(name, canvas, WindowSize, UIWindows.Translate(Title), raise: 10);
        var p = panel.Transform;

        var (myHeading, myCount, myList) = Column(p, "My", -ColumnWidth / 2 - 6, UIWindows.Translate(BagHeading));
        var (boxHeading, boxCount, boxList) = Column(p, "Target", ColumnWidth / 2 + 6, "");
        var template = Row(p);

        var close = UIFactory.Button("ButtonClose", p, UIWindows.Translate("閉じる"), new Vector2(300, 100), secondary: true);
        Place(close.Rect(), 0, 1250);

        var anim = UIWindows.PopAnimation(window.SceneObject);
        var menu = root.SceneObject.AddComponent<ItemExchangeMenu>();
        menu.windowObj_ = window.SceneObject;
        menu.openAnime_ = anim;
        menu.itemContent_ = template;
        menu.myParent_ = myList;
        menu.targetParent_ = boxList;
        menu.myBox_ = myHeading;
        menu.targetBox_ = boxHeading;
        menu.myBoxNum_ = myCount;
        menu.targetBoxNum_ = boxCount;
        menu.buttonClose_ = close;
        root.SceneObject.SetActive(true);
        return menu;
    }

    /// <summary>One side: a heading strip with its count, and the list below; answers the heading, the count and the list's content.</summary>
    private static (Label heading, Label count, SceneObject content) Column(Transform parent, string name, float x, string heading)
    {
        var strip = UIFactory.Image(name + "Heading", parent, UIStyle.Current.Field, new Color(250, 240, 218), new Vector2(ColumnWidth, 112));
        Place(strip.Rect, x, 86);
        strip.RaycastTarget = false;
        var h = UIFactory.Label("Name", strip.Transform, heading, 36, TextAlign.MiddleCenter, new Vector2(ColumnWidth - 24, 52));
        UIWindows.PlaceFromTop(h.Rect, 0, 6);
        h.Bold = true;
        h.AutoShrink = true;
        h.Wrap = false;
        h.Color = new Color(96, 70, 48);
        var c = UIFactory.Label("Count", strip.Transform, "", 30, TextAlign.MiddleCenter, new Vector2(ColumnWidth - 24, 44));
        UIWindows.PlaceFromTop(c.Rect, 0, 60);
        c.Color = new Color(150, 120, 90);
        var list = UIFactory.ScrollList(name + "List", parent, new Vector2(ColumnWidth, 1000));
        Place(list.Rect(), x, 212);
        list.GetComponent<Image>()!.Color = new Color(120, 90, 60, 36);
        return (h, c, list.Content!.SceneObject);
    }

    /// <summary>The row template: an image with children "icon", "count", "name" and "button" (the move).</summary>
    private static SceneObject Row(Transform parent)
    {
        var row = UIFactory.Image("ItemContent", parent, UIStyle.Current.Field, RowColor, new Vector2(ColumnWidth - 20, 88));
        // Hover needs a raycast target; the row's button still takes the clicks on itself.
        row.SceneObject.AddComponent<Tooltip>().Translated = true;
        ItemRowIcon.Add(row.Transform, 8, 60);
        var name = UIFactory.Label("name", row.Transform, "", 32, TextAlign.MiddleLeft, new Vector2(146, 64));
        name.Rect.SetAnchor(0f, 0.5f);
        name.Rect.AnchoredPosition = new Vector2(72, 0);
        name.AutoShrink = true;
        name.Wrap = false;
        name.Color = Color.White;
        name.ShadowColor = new Color(30, 16, 6, 150);
        name.RaycastTarget = false;
        var holder = UIFactory.Element("button", row.Transform, new Vector2(140, 64));
        holder.SetAnchor(1f, 0.5f);
        holder.AnchoredPosition = new Vector2(-10, 0);
        var act = UIFactory.Button("Button", holder.Transform, "", new Vector2(140, 64));
        if (act.SceneObject.GetComponentInChildren<Label>() is { } caption)
        {
            caption.FontSize = 30;
            caption.AutoShrink = true;
        }
        act.Rect().Stretch();
        row.SceneObject.SetActive(false);
        return row.SceneObject;
    }

    private static void Place(UIRect r, float x, float y) => UIWindows.PlaceFromTop(r, x, y);
}
