using System.Globalization;
using Microsoft.Xna.Framework.Input;
using Network;
using Tovalia.Engine;
using static Tovalia.Shared.GameDefine;

namespace Tovalia.Client;

/// <summary>
/// The storage box window: the bag's unworn items beside the box's, moved one at a time with "預ける" and "引き出す".
/// The server owns the box; the window keeps a copy of its contents and changes that copy, and the bag, only after
/// the server has accepted a move. It checks no capacity itself: the server refuses what does not fit.
/// </summary>
public sealed partial class ItemExchangeMenu : Component, IItemBoxWindow
{
    public const string DepositCaption = "預ける";
    public const string WithdrawCaption = "引き出す";

    public SceneObject? windowObj_;
    public TweenAnimation? openAnime_;
    public SceneObject? itemContent_;
    public SceneObject? myParent_;
    public SceneObject? targetParent_;
    public Label? myBox_;
    public Label? targetBox_;
    public Label? myBoxNum_;
    public Label? targetBoxNum_;
    /// <summary>Closes the window.</summary>
    public Button? buttonClose_;
    public List<ItemPacket> itemPackets = new();
    public int targetUUID;
    public bool connected;

    /// <summary>The latest contents request and the latest move (tests await them).</summary>
    public Task? LastOpen { get; private set; }
    public Task? LastMove { get; private set; }

    public bool IsOpen => windowObj_.Alive() && windowObj_.ActiveSelf;

    private static ItemBag? Bag => GameManager.Instance?.ItemBag;

    protected override void Awake()
    {
        windowObj_?.SetActive(false);
        openAnime_?.SetUp();
        buttonClose_?.OnClick.AddListener(Close);
    }

    protected override void Update()
    {
        if (IsOpen && Input.GetKeyDown(Keys.Escape) && openAnime_ is not { Playing: true }) Close();
    }

    /// <summary>Asks for the box's contents and shows the window once they arrive; returns at once.</summary>
    public void Open(int objectUUID) => LastOpen = OpenAsync(objectUUID);

    void IItemBoxWindow.OpenBox(int boxUUID) => Open(boxUUID);

    private async Task OpenAsync(int objectUUID)
    {
        targetUUID = objectUUID;
        if (NetworkManager.Instance is not { } net)
        {
            Log.Write("Box contents not asked for: no connection.");
            return;
        }
        var res = await net.SendPacketResAsync<FieldObjectItemRes>(new FieldObjectItemReq(objectUUID));
        // A box this player may not use: the window stays closed.
        if (res.result == ResultCode.SystemError || !this.Alive()) return;
        itemPackets = res.items ?? new List<ItemPacket>();
        Log.Write("Box " + objectUUID.ToString(CultureInfo.InvariantCulture) + " holds " + itemPackets.Count.ToString(CultureInfo.InvariantCulture) + " items");
        UpdateItemMenu();
        // No effect 7 here: the box window opens and closes silently, unlike the menu windows.
        windowObj_?.SetActive(true);
        openAnime_?.Play();
    }

    public void Close()
    {
        if (openAnime_ is null || !openAnime_.SceneObject.ActiveInHierarchy) windowObj_?.SetActive(false);
        else openAnime_.PlayReverseWait(() => windowObj_?.SetActive(false));
    }

    public static string CountText(int count, int max) =>
        count.ToString(CultureInfo.InvariantCulture) + " / " + max.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The bag side: unworn items by item kind, highest first; equal kinds keep their bag order. The player's own
    /// equipment is asked as well, since the bag learns what is worn only when someone tells it.
    /// </summary>
    public static List<Item> BagSide(ItemBag bag, World.Object.CLPlayer? player) =>
        bag.GetNonEquipItem().Where(i => player is null || !player.IsEquip(i.uuid_)).OrderByDescending(i => i.itemID_).ToList();

    public void UpdateItemMenu()
    {
        Clear(myParent_);
        var items = Bag is { } bag ? BagSide(bag, World.Object.CharacterManager.Instance?.Player.OrNull()) : new List<Item>();
        if (myBoxNum_.Alive()) myBoxNum_.Text = CountText(items.Count, ITEM_BAG_MAX);
        // Identical items are one row; a deposit moves one of them.
        foreach (var group in ItemGroup.Group(items, _ => false))
        {
            var item = group.First;
            var row = AddRow(myParent_, "Item" + item.uuid_.ToString(CultureInfo.InvariantCulture), item.Name, DepositCaption,
                item.ItemMaster, group.Count, ItemIcons.TooltipText(item));
            row?.OnClick.AddListener(() => Deposit(item));
        }

        // A box that has gone from the field keeps what its side showed.
        if (FieldManager.Instance?.GetObjectByUUID(targetUUID) is not { } box) return;
        if (targetBox_.Alive()) targetBox_.Text = box.Name;
        if (targetBoxNum_.Alive()) targetBoxNum_.Text = CountText(itemPackets.Count, FOBJ_ITEM_MAX);
        Clear(targetParent_);
        var master = MasterDataManager.Instance?.itemMaster;
        for (int i = 0; i < itemPackets.Count; i++)
        {
            var packet = itemPackets[i];
            int index = i;
            var kind = master?.GetItemByID(packet.itemID);
            var row = AddRow(targetParent_, "Box" + i.ToString(CultureInfo.InvariantCulture), kind?.name ?? "", WithdrawCaption,
                kind, 1, kind is null ? "" : ItemIcons.TooltipText(kind.name, kind.infomation));
            row?.OnClick.AddListener(() => Withdraw(packet, index));
        }
    }

    private static void Clear(SceneObject? parent)
    {
        if (!parent.Alive()) return;
        // Out of the list at once, so the rows counted by position are the new ones even before the old are gone.
        foreach (var child in parent.Transform.Children.ToList())
        {
            child.SceneObject.SetActive(false);
            child.SetParent(null);
            Destroy(child.SceneObject);
        }
    }

    /// <summary>A copy of the row template under <paramref name="parent"/>; answers its button with no handler left on it.</summary>
    private Button? AddRow(SceneObject? parent, string name, string text, string caption, Tovalia.Shared.Master.ItemMasterData? kind, int count, string tooltip)
    {
        if (!itemContent_.Alive() || !parent.Alive()) return null;
        var row = SceneObject.Instantiate(itemContent_, parent.Transform);
        row.Name = name;
        row.SetActive(true);
        if (row.Transform.Find("name")?.SceneObject.GetComponent<Label>() is { } label) label.Text = text;
        if (row.Transform.Find("count")?.SceneObject.GetComponent<Label>() is { } countLabel) countLabel.Text = ItemMenu.CountCaption(count);
        ItemIcons.Apply(row.Transform.Find("icon")?.SceneObject, kind);
        if (row.GetComponent<Tooltip>() is { } tip) tip.Text = tooltip;
        var button = row.Transform.Find("button")?.SceneObject.GetComponentInChildren<Button>(true);
        if (button is null) return null;
        if (button.SceneObject.GetComponentInChildren<Label>(true) is { } c)
        {
            if (LocalizeSystem.Instance is { } l) l.SetTranslate(caption, t => { if (c.Alive()) c.Text = t; });
            else c.Text = caption;
        }
        button.OnClick.RemoveAllListeners();
        return button;
    }

    // ------------------------------------------------------------------ moves

    public void Deposit(Item item)
    {
        if (connected) return;
        if (ItemRefusal.ForDeposit(item, World.Object.CharacterManager.Instance?.Player.OrNull(), itemPackets.Count) is { } why)
        {
            ItemNotice.Show(why, refused: true);
            return;
        }
        connected = true;
        int box = targetUUID;
        LastMove = Send<ItemLeaveRes>(new ItemLeaveReq { itemUUID = item.uuid_, targetUUID = box }, res =>
        {
            ItemActionFeedback.Answer(ItemAction.Deposit, item, res.result);
            if (res.result != ResultCode.Success) return;
            itemPackets.Add(item.GetItemPacket());
            Bag?.Remove(item.uuid_);
            UpdateItemMenu();
        });
    }

    public void Withdraw(ItemPacket packet, int index)
    {
        if (connected) return;
        if (ItemRefusal.ForWithdraw(Bag) is { } why)
        {
            ItemNotice.Show(why, refused: true);
            return;
        }
        connected = true;
        int box = targetUUID;
        LastMove = Send<ItemPullOutRes>(new ItemPullOutReq { itemUUID = packet.uuid, targetUUID = box }, res =>
        {
            var player = World.Object.CharacterManager.Instance?.Player.OrNull();
            bool heavy = res.result == ResultCode.Success && ItemRefusal.OverWeightAfter(Bag, player, packet);
            if (heavy) ItemNotice.Show(ItemActionFeedback.WithdrawnHeavy, refused: true, new Item(packet).Name);
            else ItemActionFeedback.Answer(ItemAction.Withdraw, new Item(packet), res.result);
            if (res.result != ResultCode.Success) return;
            Bag?.AddItem(packet);
            if (index < itemPackets.Count) itemPackets.RemoveAt(index);
            UpdateItemMenu();
        });
    }

    /// <summary>Sends one move; only its response clears the in-flight flag.</summary>
    private Task Send<T>(Packet request, Action<T> accepted) where T : ResultPacket, new()
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (NetworkManager.Instance is not { } net)
        {
            Log.Write("Box move not sent: no connection.");
            connected = false;
            done.SetResult();
            return done.Task;
        }
        net.SendPacketRes<T>(request, res =>
        {
            try
            {
                if (this.Alive()) accepted(res);
            }
            finally
            {
                connected = false;
                done.TrySetResult();
            }
        });
        return done.Task;
    }
}
