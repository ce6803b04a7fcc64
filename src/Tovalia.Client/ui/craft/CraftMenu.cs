using System.Globalization;
using Microsoft.Xna.Framework;
using Tovalia.Engine;
using Tovalia.Shared.Master;

namespace Tovalia.Client;

/// <summary>
/// The crafting menu: every recipe of the master, lowest required level first, with its product, the skill that
/// governs it and the level it needs (red while the player is below it). A row opens the crafting dialog.
/// </summary>
public sealed partial class CraftMenu : MenuActionMonoehaviour
{
    public static readonly Color LevelMetColor = Color.White;
    public static readonly Color LevelShortColor = new(255, 64, 64);

    public SceneObject? windowObj_;
    public TweenAnimation? openAnime_;
    public SceneObject? itemContent_;
    public SceneObject? itemParent_;
    public SceneObject? blurObj_;
    public CraftDialogMenu? craftDialog_;
    /// <summary>Closes the window when it is used on its own, outside the main menu.</summary>
    public Button? buttonClose_;

    public bool IsOpen => windowObj_.Alive() && windowObj_.ActiveSelf;

    protected override void Awake()
    {
        windowObj_?.SetActive(false);
        openAnime_?.SetUp();
        buttonClose_?.OnClick.AddListener(Close);
    }

    /// <summary>The recipes by required level; equal levels keep the master's order.</summary>
    public static List<ItemCraftMasterData> SortedRecipes(ItemCraftMaster master) =>
        master.GetList().OrderBy(r => r.skillLevel).ToList();

    public override void Open()
    {
        SoundManager.Instance?.PlayeSE(7);
        blurObj_?.SetActive(true);
        UpdateRows();
        windowObj_?.SetActive(true);
        openAnime_?.Play();
    }

    /// <summary>Rebuilds the list from the bag and the skills as they are now.</summary>
    public void UpdateRows()
    {
        ClearRows();
        shownBag_ = BagSignature();
        var masters = MasterDataManager.Instance;
        if (masters is not null && itemContent_.Alive() && itemParent_.Alive())
            foreach (var (recipe, check) in CraftCheck.Sorted(SortedRecipes(masters.itemCraftMaster), CraftDialogMenu.Check))
                AddRow(recipe, check, masters);
    }

    private (int count, long uuids) shownBag_;

    private static (int count, long uuids) BagSignature()
    {
        long sum = 0;
        var items = GameManager.Instance?.ItemBag.Items;
        if (items is null) return (0, 0);
        foreach (var i in items) sum = sum * 31 + i.uuid_;
        return (items.Count, sum);
    }

    /// <summary>A craft, a drop or a box changes what can be made: the list follows the bag while it is open.</summary>
    protected override void Update()
    {
        if (!IsOpen || (craftDialog_.Alive() && craftDialog_.connecting) || BagSignature() == shownBag_) return;
        UpdateRows();
    }

    public override void Close()
    {
        SoundManager.Instance?.PlayeSE(8);
        blurObj_?.SetActive(false);
        // The dialog belongs to this window; a craft under way finishes and reports on its own.
        if (craftDialog_.Alive() && craftDialog_.IsOpen && !craftDialog_.connecting) craftDialog_.Close();
        if (openAnime_ is null || !openAnime_.SceneObject.ActiveInHierarchy) windowObj_?.SetActive(false);
        else openAnime_.PlayReverseWait(() => windowObj_?.SetActive(false));
    }

    private void ClearRows()
    {
        if (!itemParent_.Alive()) return;
        // Out of the list at once, so the new rows are the only ones even before the old are gone.
        foreach (var child in itemParent_.Transform.Children.ToList())
        {
            child.SceneObject.SetActive(false);
            child.SetParent(null);
            Destroy(child.SceneObject);
        }
    }

    public const string CanMakeText = "作成可";

    private void AddRow(ItemCraftMasterData recipe, CraftCheck check, MasterDataManager masters)
    {
        var row = SceneObject.Instantiate(itemContent_!, itemParent_!.Transform);
        row.Name = "Recipe" + recipe.id.ToString(CultureInfo.InvariantCulture);
        row.SetActive(true);
        var product = masters.itemMaster.GetItemByID(recipe.createItemID);
        if (Text(row, "name") is { } name) name.Text = product?.name ?? "";
        ItemIcons.Apply(row.Transform.Find("icon")?.SceneObject, product);
        if (Text(row, "can_make") is { } mark) mark.Text = check.CanMake ? UIWindows.Translate(CanMakeText) : "";
        if (row.GetComponent<Image>() is { } back) back.Color = check.CanMake ? CanMakeRowColor : RowColor;
        if (row.GetComponent<Tooltip>() is { } tip)
            tip.Text = (product is null ? "" : product.name + "\n")
                + string.Join("\n", check.Needs.Select(n => (masters.itemMaster.GetItemByID(n.ItemId)?.name ?? "") + "  " + CraftDialogMenu.HaveText(n)));
        if (Text(row, "skill_level") is { } level)
        {
            level.Text = recipe.skillLevel.ToString(CultureInfo.InvariantCulture);
            var have = SkillManager.Instance?.GetLevel(recipe.skillID) ?? 0;
            level.Color = have < recipe.skillLevel ? LevelShortColor : LevelMetColor;
        }
        if (Text(row, "skill_category") is { } category)
            category.Text = masters.skillMaster.GetSkillByID(recipe.skillID)?.Name ?? "";
        if (row.GetComponent<Button>() is { } button)
        {
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(() => craftDialog_.OrNull()?.Open(recipe));
        }
    }

    private static Label? Text(SceneObject row, string child) => row.Transform.Find(child)?.SceneObject.GetComponent<Label>();
}
