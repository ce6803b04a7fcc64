using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Network;
using Tovalia.Engine;
using Tovalia.Shared;
using World.Object;
using static Tovalia.Shared.GameDefine;

namespace Tovalia.Client;

/// <summary>The enhancement dialog as the bag window sees it; the window works without one.</summary>
public interface IItemEnhanceDialog
{
    void Open(Item target, Action callback);
}

/// <summary>
/// The bag window: every item with its action (use, equip, take off), money, weight against the carrying limit and
/// count against capacity; a selected item shows its description and can be converted into money or enhanced. It
/// keeps no item state: every list is rebuilt from the bag and the local player, and every change goes through the
/// player's operation before the window rebuilds.
/// </summary>
public sealed partial class ItemMenu : MenuActionMonoehaviour
{
    public static readonly Color SelectedColor = new(0, 255, 255, 255);
    public static readonly Color NormalColor = Color.White;

    public SceneObject? windowObj_;
    public TweenAnimation? openAnime_;
    public SceneObject? itemContent_;
    public SceneObject? itemParent_;
    public SceneObject? blurObj_;
    public Label? moneyText_;
    public Label? weightText_;
    public Label? itemCountText_;
    public Button? buttonDelete_;
    public Label? infomation_;
    public Label? selectItemText_;
    public Button? buttonEnhance_;
    /// <summary>Closes the window when it is used on its own, outside the main menu.</summary>
    public Button? buttonClose_;
    /// <summary>The enhancement dialog; when unset the scene's first one, if any.</summary>
    public IItemEnhanceDialog? enhanceDialog;
    /// <summary>Until the main menu opens this window, the key toggles it.</summary>
    public Keys toggleKey = Keys.I;

    private readonly List<(Label label, string key)> fixedTexts_ = new();

    public int selectItemUUID_;
    public bool connecting_;

    /// <summary>The latest request flow (tests await it).</summary>
    public Task? LastRequest { get; private set; }

    public bool IsOpen => windowObj_.Alive() && windowObj_.ActiveSelf;

    private static CLPlayer? Player => CharacterManager.Instance?.Player.OrNull();
    private static ItemBag? Bag => GameManager.Instance?.ItemBag;

    protected override void Awake()
    {
        windowObj_?.SetActive(false);
        openAnime_?.SetUp();
        buttonDelete_?.OnClick.AddListener(ClickDelete);
        buttonEnhance_?.OnClick.AddListener(ClickEnhance);
        buttonClose_?.OnClick.AddListener(Close);
        if (buttonDelete_ is not null) buttonDelete_.Interactable = false;
        if (buttonEnhance_ is not null) buttonEnhance_.Interactable = false;
    }

    public override void Open()
    {
        connecting_ = false;
        SoundManager.Instance?.PlayeSE(7);
        blurObj_?.SetActive(true);
        selectItemUUID_ = 0;
        foreach (var (label, key) in fixedTexts_)
            if (label.Alive()) Translate(key, t => label.Text = t);
        UpdateItemMenu();
        windowObj_?.SetActive(true);
        openAnime_?.Play();
    }

    public override void Close()
    {
        SoundManager.Instance?.PlayeSE(8);
        blurObj_?.SetActive(false);
        if (openAnime_ is null) windowObj_?.SetActive(false);
        else openAnime_.PlayReverseWait(() => windowObj_?.SetActive(false));
    }

    protected override void Update()
    {
        FollowBag();
        if (!Input.GetKeyDown(toggleKey) || TextEntryFocused()) return;
        // Ignored while the window animates, so a quick second press cannot leave it half shown.
        if (openAnime_ is { Playing: true }) return;
        if (IsOpen) Close();
        else Open();
    }

    private (int count, long uuids) shownBag_;

    private static (int count, long uuids) BagSignature(ItemBag? bag)
    {
        if (bag is null) return (0, 0);
        long sum = 0;
        foreach (var i in bag.Items) sum = sum * 31 + i.uuid_;
        return (bag.Items.Count, sum);
    }

    /// <summary>
    /// Items gained or lost while the window is open (drops, a storage box) rebuild it, so rows never stand for
    /// items that have gone and the selection colours match by position; the selection survives when its item does.
    /// </summary>
    private void FollowBag()
    {
        if (!IsOpen || connecting_ || BagSignature(Bag) == shownBag_) return;
        int selected = selectItemUUID_;
        UpdateItemMenu();
        if (selected != 0 && Bag?.GetItemByUUID(selected) is { } item) SelectItem(item);
    }

    private static bool TextEntryFocused() =>
        Runtime.Current?.FindObjectsOfType<InputField>().Any(f => f.IsFocused) == true || ScreenKeyboard.Active is { IsVisible: true };

    // ------------------------------------------------------------------ the list

    /// <summary>The bag's rows: identical unworn items grouped, by type, then name (see <see cref="ItemGroup.Group"/>).</summary>
    public static List<ItemGroup> SortedGroups(ItemBag bag, CLPlayer? player) =>
        ItemGroup.Group(bag.Items, uuid => player?.IsEquip(uuid) == true);

    /// <summary>The rows as they stand, matched to the list's children by position.</summary>
    public IReadOnlyList<ItemGroup> ShownGroups => shownGroups_;
    private List<ItemGroup> shownGroups_ = new();

    public void UpdateItemMenu()
    {
        selectItemUUID_ = 0;
        if (selectItemText_.Alive()) selectItemText_.Text = "";
        if (infomation_.Alive()) infomation_.Text = "";
        ClearRows();
        var bag = Bag;
        var player = Player;
        shownGroups_ = bag is null ? new List<ItemGroup>() : SortedGroups(bag, player);
        if (itemContent_.Alive() && itemParent_.Alive())
            foreach (var group in shownGroups_) AddRow(group, player);
        if (moneyText_.Alive()) moneyText_.Text = (player?.Money ?? 0).ToString(CultureInfo.InvariantCulture);
        if (weightText_.Alive()) weightText_.Text = WeightText(bag?.GetBagWeight() ?? 0, player?.GetLimitWeight() ?? DEFAULT_WEIGHT);
        if (itemCountText_.Alive()) itemCountText_.Text = CountText(bag?.Items.Count ?? 0);
        if (buttonDelete_ is not null) buttonDelete_.Interactable = false;
        if (buttonEnhance_ is not null) buttonEnhance_.Interactable = false;
        shownBag_ = BagSignature(bag);
    }

    /// <summary>Weights are tenths: the bag in general format, the limit with one decimal ("12.5 / 20.0").</summary>
    public static string WeightText(int bagWeight, int limit) =>
        (bagWeight / 10.0).ToString("G", CultureInfo.InvariantCulture) + " / " + (limit / 10.0).ToString("F1", CultureInfo.InvariantCulture);

    /// <summary>A group's count on its icon; a single item shows none.</summary>
    public static string CountCaption(int count) => count > 1 ? "×" + count.ToString(CultureInfo.InvariantCulture) : "";

    public static string CountText(int count) => count.ToString(CultureInfo.InvariantCulture) + " / " + ITEM_BAG_MAX.ToString(CultureInfo.InvariantCulture);

    private void ClearRows()
    {
        if (!itemParent_.Alive()) return;
        // Out of the list at once, so the rows counted by position are the new ones even before the old are gone.
        foreach (var child in itemParent_.Transform.Children.ToList())
        {
            child.SceneObject.SetActive(false);
            child.SetParent(null);
            Destroy(child.SceneObject);
        }
    }

    /// <summary>What a row's action button says, and whether it is shown and usable.</summary>
    public enum RowAction { None, Use, Equip, Remove, CannotEquip }

    public static RowAction ActionFor(Item item, CLPlayer? player)
    {
        var type = item.ItemMaster?.type ?? eItemType.None;
        if (IsEquip(type))
        {
            if (player is not null && player.IsEquip(item.uuid_)) return RowAction.Remove;
            if (type != eItemType.Shield) return RowAction.Equip;
            return player?.IsCanBeEquippedShield == true ? RowAction.Equip : RowAction.CannotEquip;
        }
        return type is eItemType.Food or eItemType.HairColor ? RowAction.Use : RowAction.None;
    }

    public static string Caption(RowAction action) => action switch
    {
        RowAction.Use => "使う",
        RowAction.Equip => "装備",
        RowAction.Remove => "外す",
        RowAction.CannotEquip => "装備不可",
        _ => "",
    };

    private void AddRow(ItemGroup group, CLPlayer? player)
    {
        var item = group.First;
        var row = SceneObject.Instantiate(itemContent_!, itemParent_!.Transform);
        row.Name = "Item" + item.uuid_.ToString(CultureInfo.InvariantCulture);
        row.SetActive(true);
        if (row.GetComponent<Button>() is { } select)
        {
            select.OnClick.RemoveAllListeners();
            select.OnClick.AddListener(() => SelectItem(item));
        }
        SetText(row, "name", item.Name);
        SetText(row, "quality_num", item.quality_.ToString(CultureInfo.InvariantCulture));
        SetText(row, "count", CountCaption(group.Count));
        ItemIcons.Apply(row.Transform.Find("icon")?.SceneObject, item.ItemMaster);
        if (row.GetComponent<Tooltip>() is { } tip) tip.Text = ItemIcons.TooltipText(item);
        var holder = row.Transform.Find("button");
        var action = holder?.SceneObject.GetComponentInChildren<Button>(true);
        if (action is null) return;
        var caption = action.SceneObject.GetComponentInChildren<Label>(true);
        var kind = ActionFor(item, player);
        if (kind == RowAction.None)
        {
            holder!.SceneObject.SetActive(false);
            return;
        }
        Translate(Caption(kind), t => { if (caption.Alive()) caption.Text = t; });
        action.Interactable = kind != RowAction.CannotEquip;
        action.OnClick.RemoveAllListeners();
        int uuid = item.uuid_;
        action.OnClick.AddListener(() =>
        {
            if (Player?.IsEquip(uuid) == true) RemoveEquip(uuid);
            else ItemUse(uuid);
        });
    }

    private static void SetText(SceneObject row, string child, string text)
    {
        if (row.Transform.Find(child)?.SceneObject.GetComponent<Label>() is { } l) l.Text = text;
    }

    private static void Translate(string text, Action<string> apply)
    {
        if (LocalizeSystem.Instance is { } l) l.SetTranslate(text, apply);
        else apply(text);
    }

    // ------------------------------------------------------------------ selection

    private void SelectItem(Item item)
    {
        selectItemUUID_ = item.uuid_;
        if (selectItemText_.Alive()) selectItemText_.Text = item.Name;
        if (infomation_.Alive()) infomation_.Text = item.InfomationText;
        if (buttonDelete_ is not null) buttonDelete_.Interactable = true;
        if (buttonEnhance_ is not null) buttonEnhance_.Interactable = IsEquip(item.ItemMaster?.type ?? eItemType.None);
        UpdateText();
    }

    /// <summary>Rows and groups are matched by position: row i shows group i of the last rebuild.</summary>
    public void UpdateText()
    {
        if (!itemParent_.Alive()) return;
        var rows = itemParent_.Transform;
        for (int i = 0; i < shownGroups_.Count && i < rows.ChildCount; i++)
        {
            var color = shownGroups_[i].Contains(selectItemUUID_) ? SelectedColor : NormalColor;
            var row = rows.GetChild(i).SceneObject;
            foreach (var name in new[] { "name", "quality", "quality_num", "count" })
                if (row.Transform.Find(name)?.SceneObject.GetComponent<Label>() is { } l) l.Color = color;
        }
    }

    // ------------------------------------------------------------------ requests

    public void ItemUse(int uuid) => Request(uuid, ItemAction.Use);
    public void RemoveEquip(int uuid) => Request(uuid, ItemAction.Remove);
    public void ItemConvert(int uuid) => Request(uuid, ItemAction.Convert);

    private void Request(int uuid, ItemAction action)
    {
        if (connecting_ || Player is not { } player || Bag?.GetItemByUUID(uuid) is not { } item) return;
        // Refused here with the reason, instead of a request the server answers with a bare error.
        if (ItemActionFeedback.Refusal(action, item, player) is { } why)
        {
            ItemNotice.Show(why, refused: true);
            return;
        }
        connecting_ = true;
        LastRequest = RunRequest(player, item, action);
    }

    private async Task RunRequest(CLPlayer player, Item item, ItemAction action)
    {
        int moneyBefore = player.Money;
        var result = ResultCode.SystemError;
        try
        {
            result = action switch
            {
                ItemAction.Use => await player.ItemUse(item.uuid_),
                ItemAction.Remove => await player.RemoveEquipItem(item.uuid_),
                _ => await player.ItemConversion(item.uuid_),
            };
        }
        catch (Exception e)
        {
            // The bag is unchanged; the rebuild below shows it as it is.
            Log.Write("Item request failed: " + e.Message);
        }
        if (!this.Alive()) return;
        ItemActionFeedback.Answer(action, item, result, player.Money - moneyBefore);
        UpdateItemMenu();
        connecting_ = false;
    }

    private void ClickDelete()
    {
        if (selectItemUUID_ != 0) ItemConvert(selectItemUUID_);
    }

    private void ClickEnhance()
    {
        if (selectItemUUID_ == 0 || Bag?.GetItemByUUID(selectItemUUID_) is not { } item) return;
        var dialog = enhanceDialog ?? Runtime.Current?.FindFirstObjectOfType<IItemEnhanceDialog>();
        if (dialog is null)
        {
            Log.Write("No enhancement dialog in this scene.");
            return;
        }
        dialog.Open(item, UpdateItemMenu);
    }
}
