using Microsoft.Xna.Framework;
using Tovalia.Client.Art;
using Tovalia.Engine;
using Tovalia.Shared.Master;
using static Tovalia.Shared.GameDefine;

namespace Tovalia.Client;

/// <summary>
/// The shortcut bar's scene content: a parchment strip at the bottom centre holding cream buttons, each with a
/// picture of what it places, its name and a count badge, in rows of up to five; and the information line on a
/// dark plate in the same place for spots where the bar has no button.
/// </summary>
public static class ShortcutBar
{
    public static readonly Vector2 ButtonSize = new(156, 176);
    public const float Spacing = 10f;
    public const float Padding = 18f;
    public const int Columns = 5;
    public const float IconBox = 84f;
    /// <summary>
    /// Gap between the bar's bottom edge and the bottom of the screen: the chat board's, so a shown bar covers the
    /// board's input whole instead of leaving a sliver of it peeking out below.
    /// </summary>
    public const float BottomMargin = 16f;

    public static ActionShortcut Create(Transform canvas, InputTextService? input, ArtCatalog? art = null)
    {
        UISkin.Apply();
        var s = UIStyle.Current;
        var root = UIFactory.Element("ActionShortcut", canvas, new Vector2(900, 0));
        root.SetAnchor(0.5f, 1f);
        root.AnchoredPosition = new Vector2(0, -BottomMargin);
        root.SceneObject.SetActive(false);

        var bar = UIFactory.Panel("Bar", root.Transform, ButtonSize + new Vector2(2 * Padding, 2 * Padding));
        bar.Rect.SetAnchor(0.5f, 1f);
        var group = bar.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        var content = UIFactory.Element("Content", bar.Transform);
        content.Stretch();

        var info = UIFactory.Image("Info", root.Transform, s.GaugeBack, World.Object.TargetPanel.PlateColor, new Vector2(560, 84));
        info.Rect.SetAnchor(0.5f, 1f);
        var infoText = UIFactory.Label("Text", info.Transform, "", 36f);
        infoText.Rect.Stretch(20, 4, 20, 8);
        infoText.PlateText(new Color(0, 0, 0, 160));
        infoText.RaycastTarget = false;
        info.SceneObject.SetActive(false);

        var template = ButtonTemplate(root.Transform);

        var shortcut = root.SceneObject.AddComponent<ActionShortcut>();
        shortcut.content_ = content;
        shortcut.buttonObj_ = template;
        shortcut.canvasGroup_ = group;
        shortcut.infoText = infoText;
        shortcut.infoObj_ = info.SceneObject;
        shortcut.inputText_ = input;
        shortcut.layout_ = (buttons, n) => Arrange(bar.Rect, buttons, n);
        var catalog = art ?? ArtCatalog.Shared;
        shortcut.iconFor_ = m => Icon(catalog, m);
        var clearance = root.SceneObject.AddComponent<ShortcutBarClearance>();
        clearance.bar = bar.Rect;
        clearance.bottomMargin = BottomMargin;
        root.SceneObject.SetActive(true);
        return shortcut;
    }

    /// <summary>The visible buttons in centred rows of up to five, the strip sized round them.</summary>
    public static void Arrange(UIRect bar, IReadOnlyList<SceneObject> buttons, int n)
    {
        if (n <= 0) return;
        var cols = Math.Min(n, Columns);
        var rows = (n + Columns - 1) / Columns;
        bar.SizeDelta = new Vector2(cols * ButtonSize.X + (cols - 1) * Spacing + 2 * Padding,
            rows * ButtonSize.Y + (rows - 1) * Spacing + 2 * Padding);
        for (var i = 0; i < n && i < buttons.Count; i++)
        {
            var row = i / Columns;
            var inRow = Math.Min(Columns, n - row * Columns);
            var col = i % Columns;
            var rowWidth = inRow * ButtonSize.X + (inRow - 1) * Spacing;
            var r = buttons[i].GetComponent<UIRect>()!;
            r.SetAnchor(0.5f, 0f);
            r.Pivot = new Vector2(0f, 0f);
            r.AnchoredPosition = new Vector2(-rowWidth / 2f + col * (ButtonSize.X + Spacing), Padding + row * (ButtonSize.Y + Spacing));
        }
    }

    /// <summary>A picture of what an item places: its tile, or its field object; ground for the "expand" button.</summary>
    public static Sprite? Icon(ArtCatalog art, ItemMasterData? m)
    {
        if (m is null) return art.GetSprite(ArtCatalog.TilePath(2));
        if (m.type == eItemType.FieldTile) return art.GetSprite(ArtCatalog.TilePath(m.skillLevel));
        if (m.type != eItemType.FieldObject) return null;
        var row = MasterDataManager.Instance?.fieldObjectMaster.GetDataByID(m.skillLevel);
        return row is null ? null : art.GetSprite(FieldTileMap.ObjectPathPrefix + row.Path);
    }

    private static SceneObject ButtonTemplate(Transform parent)
    {
        var s = UIStyle.Current;
        var b = UIFactory.Button("ShortcutButton", parent, "", ButtonSize, secondary: true);
        var title = b.SceneObject.Transform.Find("Text")!.SceneObject.GetComponent<Label>()!;
        title.SceneObject.Name = "Title";
        title.Rect.Stretch(8, 104, 8, 14);
        title.FontSize = 28f;
        title.Wrap = true;
        title.LineSpacing = 0.9f;

        var icon = UIFactory.Image("Icon", b.Transform, null, Color.White, new Vector2(IconBox, IconBox));
        icon.Rect.SetAnchor(0.5f, 0f);
        icon.Rect.Pivot = new Vector2(0.5f, 0.5f);
        icon.Rect.AnchoredPosition = new Vector2(0, 16 + IconBox / 2f);
        icon.RaycastTarget = false;

        var badge = UIFactory.Image("Badge", b.Transform, s.GaugeBack, UISkin.Wood, new Vector2(58, 44));
        badge.Rect.SetAnchor(1f, 0f);
        badge.Rect.AnchoredPosition = new Vector2(4, -6);
        badge.RaycastTarget = false;
        var sub = UIFactory.Label("Sub", b.Transform, "", 28f, rectSize: new Vector2(58, 44));
        sub.Rect.SetAnchor(1f, 0f);
        sub.Rect.AnchoredPosition = new Vector2(4, -8);
        sub.Bold = true;
        sub.Wrap = false;
        sub.AutoShrink = true;
        sub.Color = UISkin.Cream;
        sub.RaycastTarget = false;

        b.SceneObject.SetActive(false);
        return b.SceneObject;
    }
}
