/*
 * Checks the bag window from the player's side: grouping and order of rows, action buttons,
 * selection, selling, enhancing, and what is sent to the server. ItemMenuWorld builds a player, a
 * canvas and the menu; a test fills the bag and the equipment, calls Open, then clicks rows or
 * buttons and reads labels back through the static helpers. Where requests matter, a
 * FakeGameServer is given its answers and connected before the click, and RunReal keeps the host
 * running until the request has completed. FakeEnhanceDialog takes the place of the enhancement
 * dialog in the one test that needs it.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Network;
using Tovalia.Client.Tests.Character;
using Tovalia.Client.Tests.Field;
using Tovalia.Engine;

namespace Tovalia.Client.Tests.UI;

/// <summary>A local player's headless world with the bag window built as the game scene builds it.</summary>
internal sealed class ItemMenuWorld
{
    // Item kinds of PlayerWorld.Items.
    public const ushort Sword = 1, Shield = 2, Wood = 3, Herb = 4, Bread = 5, TwinSword = 6, Helmet = 7, Axe = 8, Stone = 9;

    /// <summary>
    /// Holds the player, the skills, the equipment and the game whose ItemBag the menu shows; tests
    /// change state here and the menu has to follow.
    /// </summary>
    public PlayerWorld World { get; }
    public ItemMenu Menu { get; }
    /// <summary>
    /// Kept because Click needs it to turn an element's canvas position into the screen position
    /// the pointer uses.
    /// </summary>
    public Canvas Canvas { get; }

    /// <summary>
    /// Leaves the menu created but closed, so a test can still arrange bag, equipment and HP before
    /// Open builds the rows.
    /// </summary>
    public ItemMenuWorld()
    {
        World = new PlayerWorld(registry: true);
        Canvas = UIWindows.Canvas("ItemCanvas", 40);
        Menu = ItemMenu.Create(Canvas.Transform);
        // One frame runs before the test gets hold of the menu, so its components have been
        // through a step by then.
        World.Host.Step();
    }

    public HeadlessHost Host => World.Host;

    public void Bag(params (int uuid, ushort id)[] items) => World.Bag(items);

    /// <summary>
    /// Tuples of three select this overload, which fills the game's ItemBag directly so that each
    /// item carries a chosen quality. Tests of grouping and order need it, since items of one kind
    /// but different quality get separate rows.
    /// </summary>
    public void Bag(params (int uuid, ushort id, ushort quality)[] items) =>
        World.Game.ItemBag.SetUp(items.Select(i => new ItemPacket { uuid = i.uuid, itemID = i.id, quality = i.quality }).ToList());

    /// <summary>Opens the window and lets its animation finish.</summary>
    public void Open()
    {
        Menu.Open();
        Host.Step(12);
    }

    /// <summary>
    /// Reads the children anew at each call, so the result is a snapshot of the current rows in
    /// display order. A row kept from before a rebuild is not the object found here afterwards.
    /// </summary>
    public List<SceneObject> Rows => Menu.itemParent_!.Transform.Children.Select(c => c.SceneObject).ToList();

    /// <summary>
    /// The child names are those of the row's layout. A missing child or label ends the test with a
    /// null reference, so renaming one in the menu shows up here.
    /// </summary>
    public static string Text(SceneObject row, string child) => row.Transform.Find(child)!.SceneObject.GetComponent<Label>()!.Text;

    public static Color Colour(SceneObject row, string child) => row.Transform.Find(child)!.SceneObject.GetComponent<Label>()!.Color;

    public static Button Action(SceneObject row) => row.Transform.Find("button")!.SceneObject.GetComponentInChildren<Button>(true)!;

    /// <summary>
    /// Tells whether the row offers an action at all; a button that is shown but refuses to work is
    /// told apart by Interactable instead.
    /// </summary>
    public static bool ActionShown(SceneObject row) => row.Transform.Find("button")!.SceneObject.ActiveInHierarchy;

    public static string Caption(SceneObject row) => Action(row).SceneObject.GetComponentInChildren<Label>(true)!.Text;

    /// <summary>
    /// Single throws unless exactly one row matches, and a row is named by the first item of its
    /// group. With 10 and 13 sharing a row, Row(10) finds it while Row(13) throws.
    /// </summary>
    public SceneObject Row(int uuid) => Rows.Single(r => r.Name == "Item" + uuid);

    /// <summary>A press and release with the pointer at the middle of <paramref name="element"/>.</summary>
    public void Click(SceneObject element)
    {
        // A frame runs before the position is read, so changes made just before the click have had
        // a step to take effect.
        Host.Step();
        Host.Raw.PointerPosition = Canvas.CanvasToScreen(element.GetComponent<UIRect>()!.WorldRect.Center);
        // Down and up are each followed by a step of their own; set and cleared within one step,
        // the press would never be seen.
        Host.Raw.PrimaryDown = true;
        Host.Step();
        Host.Raw.PrimaryDown = false;
        Host.Step(2);
    }
}

/// <summary>Stands in for the enhancement dialog and remembers what it was opened with.</summary>
internal sealed class FakeEnhanceDialog : Component, IItemEnhanceDialog
{
    /// <summary>
    /// Null until the menu opens the dialog, which lets a test prove that it was not opened.
    /// </summary>
    public Tovalia.Client.Item? Opened;
    /// <summary>
    /// Held rather than run, so the test decides when the dialog counts as closed.
    /// </summary>
    public Action? Callback;

    public void Open(Tovalia.Client.Item target, Action callback)
    {
        Opened = target;
        Callback = callback;
    }
}

public sealed class ItemMenuTests
{
    /// <summary>
    /// Only these count as the menu's own requests, so other packets a connected client sends do
    /// not disturb the assertions.
    /// </summary>
    private static readonly ushort[] ItemRequests = [PacketID.ItemUse, PacketID.ItemEquipRemove, PacketID.ItemConversion, PacketID.ItemPowerUp];

    /// <summary>
    /// Keeps the order and the repeats, so a request sent twice shows up as two entries.
    /// </summary>
    private static List<ushort> ItemRequestsOf(FakeGameServer server) => server.Requests.Where(ItemRequests.Contains).ToList();

    [Fact]
    public void Identical_unworn_items_share_a_row_with_their_count_and_rows_go_by_type_then_name()
    {
        var w = new ItemMenuWorld();
        // The bag is deliberately out of order, so the expected order must come from sorting. Ten
        // items become eight rows: 10 joins 13 and 12 joins 17, while wood 16 stays apart by its
        // quality of 7 and sword 18 by being worn.
        w.Bag((10, ItemMenuWorld.Wood, 3), (11, ItemMenuWorld.Sword, 40), (12, ItemMenuWorld.Bread, 0), (13, ItemMenuWorld.Wood, 3),
            (14, ItemMenuWorld.Shield, 1), (15, ItemMenuWorld.Herb, 0), (16, ItemMenuWorld.Wood, 7), (17, ItemMenuWorld.Bread, 0),
            (18, ItemMenuWorld.Sword, 40), (19, ItemMenuWorld.Stone, 0));
        // A worn sword is a row of its own beside its unworn twin.
        w.World.Equip(right: 18);
        w.Open();
        // Recovery, then materials by name (better quality first), food, then equipment by type; a row is named by its first item.
        Assert.Equal(["Item15", "Item16", "Item10", "Item19", "Item12", "Item11", "Item18", "Item14"], w.Rows.Select(r => r.Name));
        // The count is written only from two items up; a single item has an empty label, not ×1.
        Assert.Equal(["", "", "×2", "", "×2", "", "", ""], w.Rows.Select(r => ItemMenuWorld.Text(r, "count")));
        Assert.Equal(["薬草", "木材", "木材", "重石", "パン", "剣", "剣", "盾"], w.Rows.Select(r => ItemMenuWorld.Text(r, "name")));
        Assert.Equal(["0", "7", "3", "0", "0", "40", "40", "1"], w.Rows.Select(r => ItemMenuWorld.Text(r, "quality_num")));
        // Both swords are the same kind and quality, yet the unworn one offers to be equipped and
        // the worn one to be taken off.
        Assert.Equal(["装備", "外す"], new[] { w.Row(11), w.Row(18) }.Select(ItemMenuWorld.Caption));
        // Counts items, not rows: ten here, though only eight rows are listed.
        Assert.Equal("10 / 100", w.Menu.itemCountText_!.Text);
        // Every row shows its item's picture.
        Assert.All(w.Rows, r => Assert.NotNull(r.Transform.Find("icon")!.SceneObject.GetComponent<Image>()!.Sprite));
        Assert.False(w.Menu.itemContent_!.ActiveSelf);
    }

    /// <summary>
    /// Each case gives quality, power and op1 of the first item, the same three of the second, then
    /// the expected number of groups. For example 5, 0, 7 against 5, 0, 0 differs only in op1 and
    /// gives two.
    /// </summary>
    [Theory]
    // Items that differ in quality, enhancement or options are not the same item.
    [InlineData(5, 0, 0, 5, 0, 0, 1)]
    [InlineData(5, 0, 0, 6, 0, 0, 2)]
    [InlineData(5, 1, 0, 5, 0, 0, 2)]
    [InlineData(5, 0, 7, 5, 0, 0, 2)]
    [InlineData(5, 0, 7, 5, 0, 7, 1)]
    public void Grouping_keeps_items_apart_that_differ_in_quality_power_or_options(int q1, int p1, int op1, int q2, int p2, int op2, int rows)
    {
        var bag = new ItemBag();
        bag.SetUp([new ItemPacket { uuid = 1, itemID = ItemMenuWorld.Sword, quality = (ushort)q1, power = (byte)p1, op1 = (byte)op1 },
            new ItemPacket { uuid = 2, itemID = ItemMenuWorld.Sword, quality = (ushort)q2, power = (byte)p2, op1 = (byte)op2 }]);
        // The predicate answers false for both items, so only their own values can keep them
        // apart.
        var groups = ItemGroup.Group(bag.Items, _ => false);
        Assert.Equal(rows, groups.Count);
        // Flattening the groups shows that neither item is lost or listed twice. The uuids are
        // sorted because the order of the groups is not the point here.
        Assert.Equal([1, 2], groups.SelectMany(g => g.Items).Select(i => i.uuid_).Order());
    }

    [Fact]
    public void Use_and_sell_on_a_group_act_on_its_first_item_and_the_rest_stays_in_the_row()
    {
        var w = new ItemMenuWorld();
        using var server = new FakeGameServer();
        // The removal event goes out before the answer, so the used bread leaves the bag through
        // the event and not through the response.
        server.Answer(PacketID.ItemUse, () =>
        {
            server.Send(new ItemRemoveEvent { items = [new UUIDPacket { uuid = 20 }] });
            return new ItemUseRes();
        });
        server.Answer(PacketID.ItemConversion, () => new ItemConversionRes { money = 130 });
        TestWorld.Connect(w.Host, server);
        // The conversion answer carries the new total, not the gain. With 100 before and 130 in
        // the answer, the notice has to work out +30.
        w.World.Player.Money = 100;
        w.World.Player.HPMAX = 120;
        // HP must lie above zero and below the maximum, or the menu would refuse the bread without
        // asking the server.
        w.World.Player.HP = 60;
        w.Bag((20, ItemMenuWorld.Bread), (21, ItemMenuWorld.Bread), (22, ItemMenuWorld.Bread));
        w.Open();
        Assert.Equal("×3", ItemMenuWorld.Text(w.Row(20), "count"));

        w.Click(ItemMenuWorld.Action(w.Row(20)).SceneObject);
        // Waits for the rebuilt list as well as the finished request. With 20 gone, the shared row
        // takes its name from the next item, 21.
        Assert.True(w.Host.RunReal(() => w.Menu.LastRequest?.IsCompleted == true && w.Rows.Count == 1 && w.Rows[0].Name == "Item21"));
        Assert.Equal(20, new ItemUseReq(server.Payloads(PacketID.ItemUse).Single()).uuid);
        Assert.Equal("×2", ItemMenuWorld.Text(w.Row(21), "count"));
        Assert.Equal("パン を使いました", ItemNotice.Instance!.Text);

        // Selecting the row selects its first item; selling it leaves one.
        w.Click(w.Row(21));
        Assert.Equal(21, w.Menu.selectItemUUID_);
        Assert.Equal(ItemMenu.SelectedColor, ItemMenuWorld.Colour(w.Row(21), "count"));
        w.Click(w.Menu.buttonDelete_!.SceneObject);
        // No removal event is sent for the sale, so the item must leave the bag on the strength of
        // the successful answer alone.
        Assert.True(w.Host.RunReal(() => w.Menu.LastRequest?.IsCompleted == true && !w.Menu.connecting_));
        Assert.Equal(21, new ItemConversionReq(server.Payloads(PacketID.ItemConversion).Single()).uuid);
        Assert.Equal(["Item22"], w.Rows.Select(r => r.Name));
        Assert.Equal("", ItemMenuWorld.Text(w.Row(22), "count"));
        Assert.Equal("パン を換金しました (+30)", ItemNotice.Instance.Text);
        Assert.False(ItemNotice.Instance.Refused);
    }

    /// <summary>
    /// The first four can be decided from the client's own state and are refused there;
    /// ServerSaysNo passes those checks and fails only through the answer.
    /// </summary>
    public enum Refusal { FullHp, Dead, WornSale, ShieldWithoutSword, ServerSaysNo }

    [Theory]
    [InlineData(Refusal.FullHp, "HPが満タンです", false)]
    [InlineData(Refusal.Dead, "倒れている間は使えません", false)]
    [InlineData(Refusal.WornSale, "装備中のアイテムです。先に外してください", false)]
    [InlineData(Refusal.ShieldWithoutSword, "盾は剣と一緒に、盾スキルを覚えると装備できます", false)]
    [InlineData(Refusal.ServerSaysNo, "できませんでした", true)]
    public void A_refused_action_says_why_and_only_the_unforeseeable_one_is_sent(Refusal refusal, string text, bool sent)
    {
        var w = new ItemMenuWorld();
        using var server = new FakeGameServer();
        server.Answer(PacketID.ItemUse, () => new ItemUseRes { result = ResultCode.GameError });
        TestWorld.Connect(w.Host, server);
        // The same three items serve each case, so the closing count of three holds whichever
        // action was tried.
        w.Bag((30, ItemMenuWorld.Bread), (31, ItemMenuWorld.Helmet), (32, ItemMenuWorld.Shield));
        if (refusal == Refusal.WornSale) w.World.Equip(head: 31);
        var p = w.World.Player;
        p.HPMAX = 120;
        // 120 of 120 gives the full case and 0 the dead one. The other cases get 60, which lets
        // the bread pass the local checks and reach the server.
        p.HP = refusal switch { Refusal.FullHp => 120, Refusal.Dead => 0, _ => 60 };
        w.Open();
        switch (refusal)
        {
            case Refusal.WornSale:
                w.Click(w.Row(31));
                w.Click(w.Menu.buttonDelete_!.SceneObject);
                break;
            case Refusal.ShieldWithoutSword:
                // Shown as not equippable, and still says why when pressed.
                ItemMenuWorld.Action(w.Row(32)).OnClick.Invoke();
                break;
            default:
                w.Click(ItemMenuWorld.Action(w.Row(30)).SceneObject);
                break;
        }
        // Waited for only when a request is expected; a local refusal starts none, so there would
        // be nothing to complete.
        if (sent) Assert.True(w.Host.RunReal(() => w.Menu.LastRequest?.IsCompleted == true && !w.Menu.connecting_));
        Assert.True(ItemNotice.Instance!.Showing);
        // The condition is never true, so the host runs for the whole time and a request sent by
        // mistake has a chance to arrive before the count is taken.
        if (!sent) w.Host.RunReal(() => false, 0.2);
        Assert.Equal(sent, ItemRequestsOf(server).Count == 1);
        Assert.Equal(text, ItemNotice.Instance!.Text);
        Assert.True(ItemNotice.Instance.Refused);
        // Nothing was lost.
        Assert.Equal(3, w.World.Game.ItemBag.Items.Count);
    }

    /// <summary>
    /// What the player has before the window opens. The last value includes the equipped sword,
    /// since the shield needs both sword and skill.
    /// </summary>
    public enum Setup { None, SwordInRight, SwordAndShieldSkill }

    /// <summary>
    /// A null caption means that the button is hidden, as for wood and herb. The three shield cases
    /// show that a sword in the right hand is not enough without the skill.
    /// </summary>
    [Theory]
    [InlineData(ItemMenuWorld.Bread, Setup.None, "使う", true)]
    [InlineData(ItemMenuWorld.Helmet, Setup.None, "装備", true)]
    [InlineData(ItemMenuWorld.Axe, Setup.None, "装備", true)]
    [InlineData(ItemMenuWorld.Shield, Setup.None, "装備不可", false)]
    [InlineData(ItemMenuWorld.Shield, Setup.SwordInRight, "装備不可", false)]
    [InlineData(ItemMenuWorld.Shield, Setup.SwordAndShieldSkill, "装備", true)]
    [InlineData(ItemMenuWorld.Wood, Setup.None, null, false)]
    [InlineData(ItemMenuWorld.Herb, Setup.None, null, false)]
    public void The_action_button_says_what_the_item_allows(ushort itemId, Setup setup, string? caption, bool interactable)
    {
        var w = new ItemMenuWorld();
        // The second item is there only to be equipped as the sword in the setups that ask for
        // one; it has a row of its own and is not checked.
        w.Bag((20, itemId), (21, ItemMenuWorld.TwinSword));
        if (setup != Setup.None) w.World.Equip(right: 21);
        if (setup == Setup.SwordAndShieldSkill) w.World.Skills.SetSkillUp(8, 100);
        w.Open();
        var row = w.Row(20);
        Assert.Equal(caption is not null, ItemMenuWorld.ActionShown(row));
        // With the button hidden there is no caption or state worth checking.
        if (caption is null) return;
        Assert.Equal(caption, ItemMenuWorld.Caption(row));
        Assert.Equal(interactable, ItemMenuWorld.Action(row).Interactable);
    }

    /// <summary>
    /// The flag puts the item in the left hand; otherwise a helmet goes on the head and the rest in
    /// the right hand. The shield can be taken off although the player has no sword or skill here.
    /// </summary>
    [Theory]
    [InlineData(ItemMenuWorld.Sword, false)]
    [InlineData(ItemMenuWorld.Shield, true)]
    [InlineData(ItemMenuWorld.Helmet, false)]
    public void An_equipped_item_offers_to_take_it_off(ushort itemId, bool left)
    {
        var w = new ItemMenuWorld();
        w.Bag((30, itemId));
        if (left) w.World.Equip(left: 30);
        else if (itemId == ItemMenuWorld.Helmet) w.World.Equip(head: 30);
        else w.World.Equip(right: 30);
        w.Open();
        Assert.Equal("外す", ItemMenuWorld.Caption(w.Row(30)));
        Assert.True(ItemMenuWorld.Action(w.Row(30)).Interactable);
    }

    /// <summary>
    /// Both inputs are tenths. The carried weight drops a trailing zero and the limit keeps it, so
    /// 200 of 200 would read 20 / 20.0. A weight above the limit is shown as it is, not capped.
    /// </summary>
    [Theory]
    [InlineData(0, 200, "0 / 20.0")]
    [InlineData(125, 200, "12.5 / 20.0")]
    [InlineData(200, 208, "20 / 20.8")]
    [InlineData(1234, 1000, "123.4 / 100.0")]
    public void Weight_reads_in_tenths_the_limit_with_one_decimal(int bag, int limit, string text) =>
        Assert.Equal(text, ItemMenu.WeightText(bag, limit));

    /// <summary>
    /// Both buttons depend on a selection, and with no rows there is nothing to select.
    /// </summary>
    [Fact]
    public void An_empty_bag_shows_no_rows_zero_of_a_hundred_and_both_buttons_off()
    {
        var w = new ItemMenuWorld();
        w.World.Player.Money = 4321;
        w.Open();
        Assert.Empty(w.Rows);
        Assert.Equal("0 / 100", w.Menu.itemCountText_!.Text);
        Assert.Equal("0 / 20.0", w.Menu.weightText_!.Text);
        Assert.Equal("4321", w.Menu.moneyText_!.Text);
        Assert.False(w.Menu.buttonDelete_!.Interactable);
        Assert.False(w.Menu.buttonEnhance_!.Interactable);
    }

    [Fact]
    public void A_full_bag_shows_a_hundred_of_a_hundred_and_its_weight()
    {
        var w = new ItemMenuWorld();
        // Odd uuids are herbs and even ones wood, fifty of each with equal values, so a hundred
        // items collapse into two rows.
        w.Bag(Enumerable.Range(1, 100).Select(i => (i, i % 2 == 0 ? ItemMenuWorld.Wood : ItemMenuWorld.Herb)).ToArray());
        w.Open();
        Assert.Equal(["×50", "×50"], w.Rows.Select(r => ItemMenuWorld.Text(r, "count")));
        Assert.Equal("100 / 100", w.Menu.itemCountText_!.Text);
        // 50 × 2 + 50 × 1 = 150 tenths.
        Assert.Equal("15 / 20.0", w.Menu.weightText_!.Text);
    }

    [Fact]
    public void Selecting_a_row_shows_its_name_and_description_and_colours_only_that_row()
    {
        // Selection is tested on a shared row and on a single one, and on a material and a piece
        // of equipment, because the enhance button tells the last two apart.
        var w = new ItemMenuWorld();
        w.Bag((40, ItemMenuWorld.Sword, 0), (41, ItemMenuWorld.Wood, 0), (42, ItemMenuWorld.Wood, 0));
        w.Open();
        // The two wood share a row, which stands for the first of them.
        w.Click(w.Row(41));
        Assert.Equal(41, w.Menu.selectItemUUID_);
        var item = w.World.Game.ItemBag.GetItem(41)!;
        Assert.Equal(item.Name, w.Menu.selectItemText_!.Text);
        Assert.Equal(item.InfomationText, w.Menu.infomation_!.Text);
        foreach (var row in w.Rows)
        foreach (var child in new[] { "name", "quality", "quality_num" })
            Assert.Equal(row.Name == "Item41" ? ItemMenu.SelectedColor : ItemMenu.NormalColor, ItemMenuWorld.Colour(row, child));
        // Not equipment: it may be converted, not enhanced.
        Assert.True(w.Menu.buttonDelete_!.Interactable);
        Assert.False(w.Menu.buttonEnhance_!.Interactable);

        // Moving the selection must also give the old row its normal colour back, which is checked
        // at the end.
        w.Click(w.Row(40));
        Assert.Equal(w.World.Game.ItemBag.GetItem(40)!.InfomationText, w.Menu.infomation_.Text);
        Assert.True(w.Menu.buttonEnhance_.Interactable);
        Assert.Equal(ItemMenu.NormalColor, ItemMenuWorld.Colour(w.Row(41), "name"));
    }

    [Fact]
    public void Equip_goes_out_for_the_rows_item_and_the_list_shows_the_new_equipment_after_the_answer()
    {
        var w = new ItemMenuWorld();
        using var server = new FakeGameServer();
        // Held until the in-flight state has been seen: a quick answer could otherwise land within the click's frames.
        using var release = new ManualResetEventSlim();
        // The wait is bounded, so a test that fails before releasing it does not leave the handler
        // blocked for good.
        server.Answer(PacketID.ItemUse, () =>
        {
            release.Wait(TimeSpan.FromSeconds(5));
            // The server's equipment change comes before its answer.
            server.Send(new PlayerEquipChangeEvent { equip = new PlayerEquipData { weaponRightUUID = 50 } });
            return new ItemUseRes();
        });
        TestWorld.Connect(w.Host, server);
        w.Bag((50, ItemMenuWorld.Sword), (51, ItemMenuWorld.Wood));
        w.Open();
        // Selects another item first, so the empty selection after the answer is a real change and
        // not just the starting state.
        w.Click(w.Row(51));
        // Kept to prove that the rebuild replaced the row; afterwards it must be either destroyed
        // or no longer under the list's parent.
        var before = w.Row(50);
        w.Click(ItemMenuWorld.Action(before).SceneObject);
        Assert.True(w.Menu.connecting_);
        release.Set();
        Assert.True(w.Host.RunReal(() => w.Menu.LastRequest?.IsCompleted == true));
        Assert.Equal(50, new ItemUseReq(server.Payloads(PacketID.ItemUse).Single()).uuid);
        Assert.False(w.Menu.connecting_);
        // Rebuilt: new rows, no selection, the sword now offers to come off.
        Assert.False(before.Alive() && before.Transform.Parent == w.Menu.itemParent_!.Transform);
        // Zero stands for no selection. The selected wood is still in the bag, so a rebuild after
        // an answer clears the selection even when its item remains.
        Assert.Equal(0, w.Menu.selectItemUUID_);
        Assert.Equal("", w.Menu.infomation_!.Text);
        Assert.False(w.Menu.buttonDelete_!.Interactable);
        Assert.Equal("外す", ItemMenuWorld.Caption(w.Row(50)));
        Assert.Equal(2, w.Rows.Count);
    }

    /// <summary>
    /// The same button sends a different request for a worn item: ItemEquipRemove and not ItemUse.
    /// </summary>
    [Fact]
    public void Take_off_goes_out_for_an_equipped_item()
    {
        var w = new ItemMenuWorld();
        using var server = new FakeGameServer();
        server.Answer(PacketID.ItemEquipRemove, () =>
        {
            // An equipment change with nothing set clears the helmet's slot before the answer
            // arrives, so the rebuilt row offers to equip it again.
            server.Send(new PlayerEquipChangeEvent { equip = new PlayerEquipData() });
            return new ItemEquipRemoveRes();
        });
        TestWorld.Connect(w.Host, server);
        w.Bag((55, ItemMenuWorld.Helmet));
        w.World.Equip(head: 55);
        w.Open();
        w.Click(ItemMenuWorld.Action(w.Row(55)).SceneObject);
        Assert.True(w.Host.RunReal(() => w.Menu.LastRequest?.IsCompleted == true));
        Assert.Equal(55, new ItemEquipRemoveReq(server.Payloads(PacketID.ItemEquipRemove).Single()).uuid);
        Assert.DoesNotContain(PacketID.ItemUse, server.Requests);
        Assert.Equal("装備", ItemMenuWorld.Caption(w.Row(55)));
    }

    /// <summary>
    /// On success the label takes the total from the answer and two rows become one. On an error
    /// the 1234 in the answer must be ignored: the money stays at 100 and both items remain.
    /// </summary>
    [Theory]
    [InlineData(ResultCode.Success, "1234", 1)]
    [InlineData(ResultCode.GameError, "100", 2)]
    public void Converting_the_selection_takes_the_money_and_the_rebuilt_list_drops_the_item(ResultCode result, string money, int rows)
    {
        var w = new ItemMenuWorld();
        using var server = new FakeGameServer();
        server.Answer(PacketID.ItemConversion, () => new ItemConversionRes { result = result, money = 1234 });
        TestWorld.Connect(w.Host, server);
        w.World.Player.Money = 100;
        w.Bag((60, ItemMenuWorld.Bread), (61, ItemMenuWorld.Wood));
        w.Open();
        w.Click(w.Row(61));
        w.Click(w.Menu.buttonDelete_!.SceneObject);
        Assert.True(w.Host.RunReal(() => w.Menu.LastRequest?.IsCompleted == true));
        Assert.Equal(61, new ItemConversionReq(server.Payloads(PacketID.ItemConversion).Single()).uuid);
        Assert.Equal(money, w.Menu.moneyText_!.Text);
        Assert.Equal(rows, w.Rows.Count);
        Assert.Equal(rows + " / 100", w.Menu.itemCountText_!.Text);
    }

    [Fact]
    public void A_second_click_while_a_request_is_in_flight_sends_nothing_and_opening_again_clears_the_flag()
    {
        var w = new ItemMenuWorld();
        using var server = new FakeGameServer();   // never answers: the request stays in flight
        TestWorld.Connect(w.Host, server);
        w.World.Player.HPMAX = 120;
        // Below the maximum, so the first click really sends a request and puts the menu in its
        // waiting state.
        w.World.Player.HP = 60;
        w.Bag((70, ItemMenuWorld.Bread), (71, ItemMenuWorld.Helmet));
        w.Open();
        w.Click(ItemMenuWorld.Action(w.Row(70)).SceneObject);
        // Three more attempts follow while the bread is pending: equipping the helmet, selecting
        // it and selling it. Only the first ItemUse may reach the server.
        w.Click(ItemMenuWorld.Action(w.Row(71)).SceneObject);
        w.Click(w.Row(71));
        w.Click(w.Menu.buttonDelete_!.SceneObject);
        w.Host.RunReal(() => false, 0.3);
        Assert.Equal([PacketID.ItemUse], ItemRequestsOf(server));
        Assert.True(w.Menu.connecting_);
        // The request is still unanswered at this point, so the flag can only be cleared by
        // closing and reopening; otherwise a lost answer would block the window for good.
        w.Menu.Close();
        w.Host.Step(12);
        w.Open();
        Assert.False(w.Menu.connecting_);
    }

    [Fact]
    public void The_window_buttons_do_nothing_without_a_selection_and_enhance_opens_the_dialog_for_equipment()
    {
        var w = new ItemMenuWorld();
        using var server = new FakeGameServer();
        TestWorld.Connect(w.Host, server);
        // The dialog is added after the menu was created and is never handed to it, so the menu
        // has to find it in the scene.
        var dialog = new SceneObject("Enhance").AddComponent<FakeEnhanceDialog>();
        w.Bag((80, ItemMenuWorld.Sword), (81, ItemMenuWorld.Wood));
        w.Open();
        // Interactable or not, nothing is sent or opened with no selection.
        w.Menu.buttonDelete_!.OnClick.Invoke();
        w.Menu.buttonEnhance_!.OnClick.Invoke();
        w.Host.RunReal(() => false, 0.2);
        Assert.Empty(ItemRequestsOf(server));
        Assert.Null(dialog.Opened);

        w.Click(w.Row(80));
        w.Click(w.Menu.buttonEnhance_.SceneObject);
        Assert.Same(w.World.Game.ItemBag.GetItem(80), dialog.Opened);
        // Closing the dialog rebuilds the list.
        w.Click(w.Row(81));
        // Run by hand as the closing dialog would do. Row 81 was selected just before, so a
        // selection of zero shows that the list was rebuilt.
        dialog.Callback!();
        Assert.Equal(0, w.Menu.selectItemUUID_);
    }

    /// <summary>
    /// Unlike the rebuild after a server answer, one caused by a change in the bag keeps the
    /// selection as long as its item is still there.
    /// </summary>
    [Fact]
    public void Items_gained_or_lost_while_open_rebuild_the_list_and_keep_a_selection_whose_item_stays()
    {
        var w = new ItemMenuWorld();
        w.Bag((90, ItemMenuWorld.Wood), (91, ItemMenuWorld.Sword));
        w.Open();
        w.Click(w.Row(91));
        w.World.Game.ItemBag.AddItem(new ItemPacket { uuid = 92, itemID = ItemMenuWorld.Stone });
        // The bag is changed directly, with no request; the list is checked after a step, which
        // gives the menu a frame to react.
        w.Host.Step();
        // The new stone takes its sorted place between wood and sword instead of going to the end.
        Assert.Equal(["Item90", "Item92", "Item91"], w.Rows.Select(r => r.Name));
        Assert.Equal("3 / 100", w.Menu.itemCountText_!.Text);
        Assert.Equal(91, w.Menu.selectItemUUID_);
        Assert.Equal(ItemMenu.SelectedColor, ItemMenuWorld.Colour(w.Row(91), "name"));
        Assert.Equal(ItemMenu.NormalColor, ItemMenuWorld.Colour(w.Row(92), "name"));

        w.World.Game.ItemBag.Remove(91);
        w.Host.Step();
        Assert.Equal(["Item90", "Item92"], w.Rows.Select(r => r.Name));
        Assert.Equal(0, w.Menu.selectItemUUID_);
        Assert.False(w.Menu.buttonDelete_!.Interactable);
    }

    /// <summary>
    /// No dialog is added to this scene, so the click must leave the window open and the selection
    /// as it was.
    /// </summary>
    [Fact]
    public void Enhance_without_a_dialog_in_the_scene_is_harmless()
    {
        var w = new ItemMenuWorld();
        w.Bag((85, ItemMenuWorld.Sword));
        w.Open();
        w.Click(w.Row(85));
        w.Click(w.Menu.buttonEnhance_!.SceneObject);
        Assert.True(w.Menu.IsOpen);
        Assert.Equal(85, w.Menu.selectItemUUID_);
    }

    [Fact]
    public void The_key_opens_and_closes_the_window_with_its_backdrop_and_the_menu_name_is_set()
    {
        var w = new ItemMenuWorld();
        Assert.False(w.Menu.IsOpen);
        Assert.Equal("アイテム", w.Menu.MenuContentData.MenuName);
        w.Host.Raw.KeysDown.Add(Keys.I);
        w.Host.Step();
        // The key is down for a single step and released before the animation runs, so the same
        // key further down counts as a new press and closes the window.
        w.Host.Raw.KeysDown.Remove(Keys.I);
        w.Host.Step(12);
        Assert.True(w.Menu.IsOpen);
        Assert.True(w.Menu.blurObj_!.ActiveSelf);
        w.Host.Raw.KeysDown.Add(Keys.I);
        w.Host.Step();
        w.Host.Raw.KeysDown.Remove(Keys.I);
        w.Host.Step(12);
        Assert.False(w.Menu.IsOpen);
        Assert.False(w.Menu.blurObj_.ActiveSelf);
    }
}
