/*
 * Builds the object trees of the crafting menu and its dialog in code and hands their parts to the
 * component fields that the other half of each class works with. CraftMenu.Create makes the
 * window, list, row template and close button, then calls CraftDialogMenu.Create for the dialog,
 * and activates the root only after the fields are filled. Row, Note and CraftButton make the
 * repeated pieces, and Place positions those measured from the top. Child object names are part of
 * the contract, because the menu finds a row's labels and icon by name.
 */
using Microsoft.Xna.Framework;
using Tovalia.Engine;

namespace Tovalia.Client;

// The crafting windows' layout: the recipe list in a framed window over a dimmed screen, and over it the dialog of
// one recipe with the product's name and stats, the material slots, the two craft buttons and their chances.
public sealed partial class CraftMenu
{
    /// <summary>
    /// The untranslated caption, which also serves as the lookup key for SetTranslate, so changing
    /// it changes which translation is found.
    /// </summary>
    public const string MenuName = "クラフト";
    public static readonly Vector2 WindowSize = new(860, 1440);
    /// <summary>Dark wood rows, so a white level and a red one both stand out.</summary>
    public static readonly Color RowColor = new(104, 72, 44);
    /// <summary>A recipe that can be made now: the same wood with a green cast.</summary>
    public static readonly Color CanMakeRowColor = new(70, 104, 52);

    /// <summary>
    /// The crafting menu and its dialog under <paramref name="parent"/> (a canvas of their own), both hidden, with a
    /// common dialog above them for the verdict: the interface's shared one lies on a lower canvas, under the windows.
    /// The canvas gets a group so the craft can hide it with the rest of the interface.
    /// </summary>
    public static CraftMenu Create(Transform parent, string name = "CraftMenu")
    {
        var (root, blur, window, panel) = UIWindows.MenuWindow(name, parent, WindowSize, UIWindows.Translate(MenuName));
        var p = panel.Transform;

        // The list ends at 90 + 1150 = 1240, which leaves 60 above the close button at 1300; that
        // button ends at 1400 of the window's 1440.
        var list = UIFactory.ScrollList("RecipeList", p, new Vector2(790, 1150));
        Place(list.Rect(), 10, 90);
        list.GetComponent<Image>()!.Color = new Color(120, 90, 60, 36);
        // The template hangs under the panel, not inside the list, because ClearRows destroys
        // every child of the list's content and AddRow still needs the template to clone from.
        var template = Row(p);

        var close = UIFactory.Button("ButtonClose", p, UIWindows.Translate("閉じる"), new Vector2(300, 100), secondary: true);
        Place(close.Rect(), 0, 1300);

        var anim = UIWindows.PopAnimation(window.SceneObject);
        // The dialog is a child of the root, not of the window that Close hides, so closing the
        // menu has to close the dialog explicitly.
        var dialog = CraftDialogMenu.Create(root.Transform);
        var menu = root.SceneObject.AddComponent<CraftMenu>();
        menu.windowObj_ = window.SceneObject;
        menu.openAnime_ = anim;
        menu.itemContent_ = template;
        // Rows go under the scroll list's content object. ClearRows empties it on each rebuild, so
        // nothing permanent may be placed there.
        menu.itemParent_ = list.Content!.SceneObject;
        menu.blurObj_ = blur.SceneObject;
        menu.craftDialog_ = dialog;
        menu.buttonClose_ = close;
        // The callback writes the translated name into the menu, so the component must exist
        // first; without a localizer the raw caption is used.
        if (LocalizeSystem.Instance is { } l) l.SetTranslate(MenuName, t => menu.MenuContentData.MenuName = t);
        else menu.MenuContentData.MenuName = MenuName;
        // Awake hides the window, sets up the animation and hooks the close button through the
        // fields above, and skips those that are null, so they must be assigned before this
        // activation.
        root.SceneObject.SetActive(true);
        dialog.commonDialog = CommonDialog.Create(parent, 2, "CraftVerdictDialog");
        // A group already on the parent is reused, so a second menu under the same canvas shares
        // it instead of adding another.
        dialog.hideGroup = parent.SceneObject.GetComponent<CanvasGroup>() ?? parent.SceneObject.AddComponent<CanvasGroup>();
        return menu;
    }

    /// <summary>The row template: a button with children "icon", "name", "can_make", "skill_category" and "skill_level".</summary>
    private static SceneObject Row(Transform parent)
    {
        var row = UIFactory.Image("RecipeContent", parent, UIStyle.Current.Field, RowColor, new Vector2(750, 92));
        var b = row.SceneObject.AddComponent<Button>();
        // The row's own image is the button's graphic and also the one AddRow tints with RowColor
        // or CanMakeRowColor.
        b.TargetGraphic = row;
        row.SceneObject.AddComponent<Tooltip>().Translated = true;
        ItemRowIcon.Add(row.Transform, 12);
        // Each column's offset plus its width stays below the next column's offset: 96 + 236 = 332
        // before 336, 432 before 436, 586 before 600, 650 before 658, and 738 within the row's
        // 750. Widening one column means moving those after it.
        var name = UIFactory.Label("name", row.Transform, "", 36, TextAlign.MiddleLeft, new Vector2(236, 64));
        name.Rect.SetAnchor(0f, 0.5f);
        name.Rect.AnchoredPosition = new Vector2(96, 0);
        var mark = UIFactory.Label("can_make", row.Transform, "", 26, TextAlign.MiddleCenter, new Vector2(96, 44));
        mark.Rect.SetAnchor(0f, 0.5f);
        mark.Rect.AnchoredPosition = new Vector2(336, 0);
        mark.Color = new Color(190, 255, 160);
        mark.Bold = true;
        var category = UIFactory.Label("skill_category", row.Transform, "", 28, TextAlign.MiddleRight, new Vector2(150, 50));
        category.Rect.SetAnchor(0f, 0.5f);
        category.Rect.AnchoredPosition = new Vector2(436, 0);
        category.Color = UISkin.Gold;
        var lv = UIFactory.Label("lv_caption", row.Transform, "Lv", 26, TextAlign.MiddleRight, new Vector2(50, 50));
        lv.Rect.SetAnchor(0f, 0.5f);
        lv.Rect.AnchoredPosition = new Vector2(600, 0);
        lv.Color = UISkin.Cream;
        // No colour is set here because AddRow picks it per recipe from the player's skill level.
        var level = UIFactory.Label("skill_level", row.Transform, "", 36, TextAlign.MiddleLeft, new Vector2(80, 56));
        level.Rect.SetAnchor(0f, 0.5f);
        level.Rect.AnchoredPosition = new Vector2(658, 0);
        level.Bold = true;
        // Columns have fixed widths, so long text shrinks on one line instead of wrapping, and the
        // labels ignore the pointer so that presses reach the row's button.
        foreach (var l in new[] { name, mark, category, lv, level })
        {
            l.AutoShrink = true;
            l.Wrap = false;
            l.ShadowColor = new Color(30, 16, 6, 150);
            l.RaycastTarget = false;
        }
        name.Color = Color.White;
        row.SceneObject.SetActive(false);
        return row.SceneObject;
    }

    internal static void Place(UIRect r, float x, float y) => UIWindows.PlaceFromTop(r, x, y);
}

public sealed partial class CraftDialogMenu
{
    public const int SlotCount = 4;
    public static readonly Vector2 WindowSize = new(820, 1240);
    /// <summary>A mid-tone slot, so a found material's white name and a missing one's black both read.</summary>
    public static readonly Color SlotColor = new(176, 146, 112);

    public static CraftDialogMenu Create(Transform parent, string name = "CraftDialog")
    {
        UISkin.Apply();
        // The title starts empty and its label is fetched by the path "Title/Text"; if the window
        // stopped providing that child, creation would throw here.
        var (root, window, panel, _) = UIWindows.DialogWindow(name, parent, WindowSize, "");
        var p = panel.Transform;
        // The product's name is the dialog's title.
        var title = p.Find("Title/Text")!.SceneObject.GetComponent<Label>()!;

        var infoBox = UIFactory.Image("Information", p, UIStyle.Current.Field, Color.White, new Vector2(740, 170));
        CraftMenu.Place(infoBox.Rect, 0, 90);
        infoBox.RaycastTarget = false;
        var productIcon = UIFactory.Image("ProductIcon", infoBox.Transform, null, Color.White, new Vector2(128, 128));
        productIcon.Rect.SetAnchor(1f, 0.5f);
        productIcon.Rect.AnchoredPosition = new Vector2(-22, 0);
        productIcon.RaycastTarget = false;
        var info = UIFactory.Label("Text", infoBox.Transform, "", 30, TextAlign.MiddleLeft);
        // The right inset of 170 keeps the text clear of the icon, which takes 128 + 22 = 150 from
        // that edge.
        info.Rect.Stretch(28, 14, 170, 14);
        info.AutoShrink = true;
        info.Color = new Color(96, 70, 48);

        var caption = UIFactory.Label("MaterialCaption", p, UIWindows.Translate("素材"), 34, TextAlign.MiddleLeft, new Vector2(740, 56));
        CraftMenu.Place(caption.Rect, 0, 282);
        caption.Bold = true;
        var slots = new List<SceneObject>();
        for (int i = 0; i < SlotCount; i++)
        {
            var slot = UIFactory.Image("Material" + i, p, UIStyle.Current.Field, SlotColor, new Vector2(740, 84));
            // Slots are 84 tall at a pitch of 98, so the fourth starts at 640 and ends at 724,
            // above the craft buttons at 760. A fifth would end at 822 and overlap them.
            CraftMenu.Place(slot.Rect, 0, 346 + i * 98);
            slot.RaycastTarget = false;
            ItemRowIcon.Add(slot.Transform, 12, 68);
            var l = UIFactory.Label("Text", slot.Transform, "", 36, TextAlign.MiddleLeft);
            // The right inset of 200 leaves room for the count label, which takes 170 + 26 = 196.
            l.Rect.Stretch(96, 6, 200, 6);
            l.AutoShrink = true;
            l.Wrap = false;
            l.RaycastTarget = false;
            var have = UIFactory.Label(CraftDialogMenu.HaveTextName, slot.Transform, "", 38, TextAlign.MiddleRight, new Vector2(170, 70));
            have.Rect.SetAnchor(1f, 0.5f);
            have.Rect.AnchoredPosition = new Vector2(-26, 0);
            have.Bold = true;
            have.Wrap = false;
            have.RaycastTarget = false;
            slots.Add(slot.SceneObject);
        }

        // The buttons end at 760 + 170 = 930, so the notes at 940 sit just beneath them, each
        // sharing its button's horizontal offset.
        var craft = CraftButton("CraftButton", p, "クラフト", -190);
        var power = CraftButton("CraftPowerButton", p, "ブースト", 190);
        var estimate = Note("Estimate", p, -190, 940, new Color(96, 70, 48));
        var boost = Note("BoostNote", p, 190, 940, new Color(96, 70, 48));
        // This text never depends on the recipe, so it is set once and the label is not kept in a
        // field, unlike the estimate and the reason.
        boost.Text = UIWindows.Translate(BoostNoteText);
        power.SceneObject.AddComponent<Tooltip>().Text = BoostNoteText;
        var reason = Note("Reason", p, 0, 1000, new Color(200, 70, 50));
        // The reason has its line to itself, so it is widened from the 360 that Note gives to the
        // width of the slots.
        reason.Rect.SizeDelta = new Vector2(740, 60);
        var close = UIFactory.Button("ButtonClose", p, UIWindows.Translate("閉じる"), new Vector2(300, 100), secondary: true);
        CraftMenu.Place(close.Rect(), 0, 1100);

        var anim = UIWindows.PopAnimation(window.SceneObject);
        var d = root.SceneObject.AddComponent<CraftDialogMenu>();
        d.productIcon_ = productIcon.SceneObject;
        d.estimateText_ = estimate;
        d.reasonText_ = reason;
        d.windowObj_ = window.SceneObject;
        d.openAnime_ = anim;
        d.itemText = title;
        d.itemObjects_ = slots;
        d.craftButton_ = craft;
        d.craftPowerButton_ = power;
        d.craftInformation_ = info;
        d.buttonClose_ = close;
        root.SceneObject.SetActive(true);
        return d;
    }

    /// <summary>What the boost does, under its button.</summary>
    public const string BoostNoteText = "広告を見ると成功率+10%";

    /// <summary>
    /// Makes an empty one-line label that shrinks to fit; callers fill it or keep it for later.
    /// </summary>
    private static Label Note(string name, Transform parent, float x, float y, Color colour)
    {
        var l = UIFactory.Label(name, parent, "", 30, TextAlign.MiddleCenter, new Vector2(360, 50));
        CraftMenu.Place(l.Rect, x, y);
        l.Color = colour;
        l.AutoShrink = true;
        l.Wrap = false;
        return l;
    }

    /// <summary>A tall button: its caption over the chance ("per_num_text").</summary>
    private static Button CraftButton(string name, Transform parent, string caption, float x)
    {
        var b = UIFactory.Button(name, parent, UIWindows.Translate(caption), new Vector2(340, 170));
        CraftMenu.Place(b.Rect(), x, 760);
        if (b.SceneObject.Transform.Find("Text")?.SceneObject.GetComponent<Label>() is { } text)
        {
            // On the 170-tall button these insets leave 80 for the caption in the upper part, and
            // those of the chance below leave 64.
            text.Rect.Stretch(10, 10, 10, 80);
            text.FontSize = 40;
            text.AutoShrink = true;
        }
        // The dash stands until a chance is written into the label.
        var per = UIFactory.Label(CraftDialogMenu.PercentTextName, b.Transform, "-", 46, TextAlign.MiddleCenter);
        per.Rect.Stretch(10, 84, 10, 22);
        per.Bold = true;
        per.Color = Color.White;
        per.ShadowColor = new Color(30, 60, 20, 140);
        per.RaycastTarget = false;
        return b;
    }
}
