/*
 * Drives the item exchange window through its own buttons against a fake game server, and checks
 * the requests sent, the rows drawn, the bag and the notice. ExchangeWorld sets the scene: a test
 * registers answers with BoxHolds or Server.Answer, fills the bag with Bag, calls Open, and then
 * clicks a row's button. The answers must be registered before the action that asks for them.
 * Since they arrive later, Open and Move run the host until the menu's task is completed, and the
 * rows are read only after that. Clicks that should send nothing are given a short fixed wait
 * instead.
 */
using Microsoft.Xna.Framework;
using Network;
using Tovalia.Client.Art;
using Tovalia.Client.Tests.Character;
using Tovalia.Client.Tests.Field;
using Tovalia.Engine;
using Tovalia.Shared.Master;

namespace Tovalia.Client.Tests.UI;

/// <summary>A local player (UUID 1) with a storage box of its own and one of a stranger's on the field, and the box window.</summary>
internal sealed class ExchangeWorld : IDisposable
{
    // Item kinds of PlayerWorld.Items.
    public const ushort Sword = 1, Shield = 2, Wood = 3, Herb = 4, Bread = 5;
    /// <summary>
    /// UUIDs, not kinds: both boxes are of kind WoodenBox and differ only in place and in the
    /// ownerUUID the constructor gives them, 1 for the player's and 77 for the stranger's.
    /// </summary>
    public const int OwnBox = 500, StrangersBox = 501;
    /// <summary>The wooden box of the shipped field-object table.</summary>
    public const ushort WoodenBox = 50;

    public PlayerWorld World { get; } = new(registry: true);
    public ItemExchangeMenu Menu { get; }
    /// <summary>
    /// A move packet without a registered answer stays unanswered, which the test of the move in
    /// flight relies on.
    /// </summary>
    public FakeGameServer Server { get; } = new();
    public Canvas Canvas { get; }

    /// <summary>
    /// Registers the field-object art before the map that places the boxes, and connects to the
    /// server only when the boxes stand on the field.
    /// </summary>
    public ExchangeWorld()
    {
        Canvas = UIWindows.Canvas("ExchangeCanvas", 46);
        Menu = ItemExchangeMenu.Create(Canvas.Transform);
        FieldArt.RegisterFieldObjects(new ArtCatalog(MasterData.LoadFromDirectory(Assets.Root)));
        // The map packet is handed straight to the field, so the boxes need no server answer.
        World.Field.RecvFieldMap(new FieldMapInfoEvent
        {
            fieldTileMaps =
            [
                new FieldTileMapPacket
                {
                    posX = 0, posY = 0,
                    fieldObjects =
                    [
                        new FieldObjectGeneratePacket { uuid = OwnBox, fieldObjectID = WoodenBox, posX = 6, posY = 5, hp = 100, ownerUUID = 1 },
                        new FieldObjectGeneratePacket { uuid = StrangersBox, fieldObjectID = WoodenBox, posX = 4, posY = 5, hp = 100, ownerUUID = 77 },
                    ],
                },
            ],
        });
        Host.Step(3);
        // Stops a broken setup here; the tests take the boxes with a null-forgiving lookup and
        // would fail less clearly.
        Assert.NotNull(World.Field.GetObjectByUUID(OwnBox));
        TestWorld.Connect(Host, Server);
    }

    public HeadlessHost Host => World.Host;

    /// <summary>
    /// One packet per tuple, so two pieces of wood are two entries with their own UUIDs, and
    /// grouping them is left to the window.
    /// </summary>
    public void Bag(params (int uuid, ushort id, byte power)[] items) =>
        World.Game.ItemBag.SetUp(items.Select(i => new ItemPacket { uuid = i.uuid, itemID = i.id, power = i.power }).ToList());

    /// <summary>
    /// Call it before Open. The lambda builds the packets anew whenever it runs, so a reopened
    /// window receives the starting contents again, not the outcome of an earlier move.
    /// </summary>
    public void BoxHolds(ResultCode result, params (int uuid, ushort id)[] items) =>
        Server.Answer(PacketID.FieldObjectItemInfo, () => new FieldObjectItemRes
        {
            result = result,
            items = items.Select(i => new ItemPacket { uuid = i.uuid, itemID = i.id }).ToList(),
        });

    /// <summary>Opens the window on <paramref name="box"/> and lets the answer and the animation arrive.</summary>
    public void Open(int box = OwnBox)
    {
        Menu.Open(box);
        // LastOpen may still be null, which counts as not completed. Completion means only that
        // the answer was handled: after a SystemError the window stays closed, so callers check
        // IsOpen themselves.
        Assert.True(Host.RunReal(() => Menu.LastOpen?.IsCompleted == true));
        Host.Step(12);
    }

    /// <summary>
    /// Meant for clicks that reach the server, because it fails unless LastMove completes. Tests
    /// that expect no request invoke OnClick themselves.
    /// </summary>
    public void Move(Button button)
    {
        button.OnClick.Invoke();
        Assert.True(Host.RunReal(() => Menu.LastMove?.IsCompleted == true));
        Host.Step();
    }

    /// <summary>
    /// Read from the window's children at each access, in display order. A move rebuilds the rows,
    /// so fetch them again afterwards instead of keeping old ones.
    /// </summary>
    public List<SceneObject> BagRows => Menu.myParent_!.Transform.Children.Select(c => c.SceneObject).ToList();
    public List<SceneObject> BoxRows => Menu.targetParent_!.Transform.Children.Select(c => c.SceneObject).ToList();

    public static string Name(SceneObject row) => row.Transform.Find("name")!.SceneObject.GetComponent<Label>()!.Text;
    public static Button Action(SceneObject row) => row.Transform.Find("button")!.SceneObject.GetComponentInChildren<Button>(true)!;
    public static string Caption(SceneObject row) => Action(row).SceneObject.GetComponentInChildren<Label>(true)!.Text;

    /// <summary>
    /// Deposits and withdrawals in the order the server got them; the contents requests made by
    /// Open are filtered out.
    /// </summary>
    public List<ushort> MoveRequests => Server.Requests.Where(r => r is PacketID.ItemLeave or PacketID.ItemPullOut).ToList();

    public void Dispose() => Server.Dispose();
}

public sealed class ExchangeTests
{
    [Theory]
    [InlineData(ResultCode.Success, true)]
    [InlineData(ResultCode.GameError, true)]
    [InlineData(ResultCode.SystemError, false)]
    public void Opening_asks_for_the_boxs_contents_and_only_a_system_error_keeps_the_window_closed(ResultCode result, bool opens)
    {
        using var w = new ExchangeWorld();
        w.Bag((10, ExchangeWorld.Wood, 0));
        w.BoxHolds(result);
        w.Open();
        // Single also proves that opening asked just once.
        Assert.Equal(ExchangeWorld.OwnBox, new FieldObjectItemReq(w.Server.Payloads(PacketID.FieldObjectItemInfo).Single()).uuid);
        Assert.Equal(opens, w.Menu.IsOpen);
        if (!opens) return;
        // An empty box: no rows, 0 of 10, and its name as the heading.
        Assert.Empty(w.BoxRows);
        Assert.Equal("0 / 10", w.Menu.targetBoxNum_!.Text);
        Assert.Equal("木の箱", w.Menu.targetBox_!.Text);
        Assert.Equal("1 / 100", w.Menu.myBoxNum_!.Text);
    }

    /// <summary>
    /// The first tap only makes the box the target; the second, on the box already targeted, is the
    /// one that may open the window.
    /// </summary>
    [Theory]
    [InlineData(ExchangeWorld.OwnBox, true)]
    [InlineData(ExchangeWorld.StrangersBox, false)]
    public void A_second_tap_on_the_own_box_opens_the_window_and_a_strangers_box_asks_nothing(int uuid, bool asks)
    {
        using var w = new ExchangeWorld();
        w.BoxHolds(ResultCode.Success);
        var box = w.World.Field.GetObjectByUUID(uuid)!;
        box.TouchDown(Vector2.Zero);
        Assert.Same(box, w.World.Targeting.TargetObject);
        Assert.Null(w.Menu.LastOpen);
        box.TouchDown(Vector2.Zero);
        // The result is ignored on purpose. For the stranger's box the window should not open, so
        // the wait runs its full 0.3 s to give a wrong request time to show up.
        w.Host.RunReal(() => w.Menu.IsOpen, asks ? 5 : 0.3);
        Assert.Equal(asks, w.Server.Requests.Contains(PacketID.FieldObjectItemInfo));
        Assert.Equal(asks, w.Menu.IsOpen);
    }

    [Fact]
    public void The_bag_side_lists_unworn_items_grouped_by_type_then_name_with_icons()
    {
        using var w = new ExchangeWorld();
        w.Bag((10, ExchangeWorld.Wood, 0), (11, ExchangeWorld.Sword, 0), (12, ExchangeWorld.Bread, 0), (13, ExchangeWorld.Wood, 0), (14, ExchangeWorld.Shield, 0));
        // The shield is put on before the window opens, so it must be missing from the rows built
        // then.
        w.World.Equip(left: 14);
        w.BoxHolds(ResultCode.Success, (90, ExchangeWorld.Herb), (91, ExchangeWorld.Sword));
        w.Open();
        // A row is named after the first UUID of its group: wood 10 and 13 share Item10. Material
        // comes before food, and food before the sword, whatever the order in the bag.
        Assert.Equal(["Item10", "Item12", "Item11"], w.BagRows.Select(r => r.Name));
        Assert.Equal(["×2", "", ""], w.BagRows.Select(r => r.Transform.Find("count")!.SceneObject.GetComponent<Label>()!.Text));
        Assert.All(w.BagRows.Concat(w.BoxRows), r => Assert.NotNull(r.Transform.Find("icon")!.SceneObject.GetComponent<Image>()!.Sprite));
        // Counts items, not rows: five in the bag less the worn shield make 4, although only three
        // rows are shown.
        Assert.Equal("4 / 100", w.Menu.myBoxNum_!.Text);
        Assert.All(w.BagRows, r => Assert.Equal("預ける", ExchangeWorld.Caption(r)));
        // The box side in the box's own order, by master name.
        Assert.Equal(["薬草", "剣"], w.BoxRows.Select(ExchangeWorld.Name));
        Assert.All(w.BoxRows, r => Assert.Equal("引き出す", ExchangeWorld.Caption(r)));
        Assert.Equal("2 / 10", w.Menu.targetBoxNum_!.Text);
        Assert.False(w.Menu.itemContent_!.ActiveSelf);
    }

    [Theory]
    [InlineData(ResultCode.Success)]
    [InlineData(ResultCode.GameError)]     // the box is full
    [InlineData(ResultCode.SystemError)]
    public void A_deposit_moves_the_item_only_when_the_server_accepts_and_the_box_shows_its_plain_name(ResultCode result)
    {
        using var w = new ExchangeWorld();
        w.Server.Answer(PacketID.ItemLeave, () => new ItemLeaveRes { result = result });
        w.Bag((20, ExchangeWorld.Sword, 3), (21, ExchangeWorld.Wood, 0));
        w.BoxHolds(ResultCode.Success, (90, ExchangeWorld.Herb));
        w.Open();
        var sword = w.BagRows.Single(r => r.Name == "Item20");
        Assert.Equal("剣 + 3", ExchangeWorld.Name(sword));

        w.Move(ExchangeWorld.Action(sword));

        // The payload is parsed back with the request type, so the check covers what was really
        // sent.
        var req = new ItemLeaveReq(w.Server.Payloads(PacketID.ItemLeave).Single());
        Assert.Equal((20, ExchangeWorld.OwnBox), (req.itemUUID, req.targetUUID));
        // The flag that blocks further moves must be cleared after a refusal too, or the window
        // would accept no more clicks.
        Assert.False(w.Menu.connected);
        bool moved = result == ResultCode.Success;
        Assert.Equal(moved, w.World.Game.ItemBag.GetItemByUUID(20) is null);
        // Sorted by name, because only the presence of the rows matters here.
        Assert.Equal(moved ? ["Item21"] : ["Item20", "Item21"], w.BagRows.Select(r => r.Name).Order());
        Assert.Equal(moved ? ["薬草", "剣"] : ["薬草"], w.BoxRows.Select(ExchangeWorld.Name));
        // The deposited packet goes to the end of the box's list, after the 90 that was there.
        Assert.Equal(moved ? [90, 20] : [90], w.Menu.itemPackets.Select(p => p.uuid));
        Assert.Equal(moved ? "2 / 10" : "1 / 10", w.Menu.targetBoxNum_!.Text);
        // The box row reads just 剣, but the packet behind it keeps its power of 3.
        if (moved) Assert.Equal(3, w.Menu.itemPackets[1].power);
    }

    [Theory]
    [InlineData(ResultCode.Success)]
    [InlineData(ResultCode.GameError)]     // the bag is full
    public void A_withdrawal_moves_the_rows_packet_into_the_bag_only_when_the_server_accepts(ResultCode result)
    {
        using var w = new ExchangeWorld();
        w.Server.Answer(PacketID.ItemPullOut, () => new ItemPullOutRes { result = result });
        w.Bag((30, ExchangeWorld.Wood, 0));
        w.BoxHolds(ResultCode.Success, (90, ExchangeWorld.Herb), (91, ExchangeWorld.Bread), (92, ExchangeWorld.Herb));
        w.Open();

        // Row 1 stands for the packet at index 1, the bread 91. The herbs on both sides share a
        // name, so the UUIDs below tell which one left.
        w.Move(ExchangeWorld.Action(w.BoxRows[1]));

        var req = new ItemPullOutReq(w.Server.Payloads(PacketID.ItemPullOut).Single());
        Assert.Equal((91, ExchangeWorld.OwnBox), (req.itemUUID, req.targetUUID));
        bool moved = result == ResultCode.Success;
        Assert.Equal(moved, w.World.Game.ItemBag.GetItemByUUID(91) is not null);
        Assert.Equal(moved ? [90, 92] : [90, 91, 92], w.Menu.itemPackets.Select(p => p.uuid));
        Assert.Equal(moved ? ["薬草", "薬草"] : ["薬草", "パン", "薬草"], w.BoxRows.Select(ExchangeWorld.Name));
        // Food after materials.
        Assert.Equal(moved ? ["Item30", "Item91"] : ["Item30"], w.BagRows.Select(r => r.Name));
        Assert.Equal(moved ? "パン を引き出しました" : "できませんでした", ItemNotice.Instance!.Text);
        // The rebuilt rows withdraw by their new positions.
        if (!moved) return;
        // With 90 and 92 left, the herb that was in row 2 is now in row 1, and clicking it must
        // send 92.
        w.Move(ExchangeWorld.Action(w.BoxRows[1]));
        Assert.Equal(92, new ItemPullOutReq(w.Server.Payloads(PacketID.ItemPullOut)[1]).itemUUID);
        Assert.Equal([90], w.Menu.itemPackets.Select(p => p.uuid));
    }

    /// <summary>
    /// BoxFull tries a deposit from the bag; the other two try a withdrawal from the box.
    /// </summary>
    public enum BoxCase { BoxFull, BagFull, TooHeavy }

    [Theory]
    [InlineData(BoxCase.BoxFull, "箱がいっぱいです", false, true)]
    [InlineData(BoxCase.BagFull, "バッグがいっぱいです", false, true)]
    // The server takes an item out whatever it weighs: done, with the warning.
    [InlineData(BoxCase.TooHeavy, "木材 を引き出しました。重すぎて動きが遅くなります", true, true)]
    public void A_move_that_cannot_fit_says_why_and_a_heavy_one_warns(BoxCase boxCase, string text, bool sent, bool refused)
    {
        using var w = new ExchangeWorld();
        w.Server.Answer(PacketID.ItemPullOut, () => new ItemPullOutRes());
        w.Server.Answer(PacketID.ItemLeave, () => new ItemLeaveRes());
        const ushort stone = 9;   // weighs 10.0 of the 20.0 a new player carries
        switch (boxCase)
        {
            // UUIDs 100 to 199 fill the 100 places of the bag.
            case BoxCase.BagFull: w.Bag(Enumerable.Range(100, 100).Select(i => (i, ExchangeWorld.Wood, (byte)0)).ToArray()); break;
            // Two stones weigh 20.0, exactly the limit, so the single piece of wood from the box
            // takes the player over it.
            case BoxCase.TooHeavy: w.Bag((30, stone, 0), (31, stone, 0)); break;
            default: w.Bag((30, ExchangeWorld.Bread, 0)); break;
        }
        // Ten pieces, UUIDs 80 to 89, fill the box for BoxFull; otherwise it holds one.
        w.BoxHolds(ResultCode.Success, Enumerable.Range(80, boxCase == BoxCase.BoxFull ? 10 : 1).Select(i => (i, ExchangeWorld.Wood)).ToArray());
        w.Open();
        var button = boxCase == BoxCase.BoxFull ? ExchangeWorld.Action(w.BagRows[0]) : ExchangeWorld.Action(w.BoxRows[0]);
        if (sent) w.Move(button);
        else
        {
            button.OnClick.Invoke();
            // The condition never holds, so this waits the full 0.2 s, in which a request sent by
            // mistake could still reach the server.
            w.Host.RunReal(() => false, 0.2);
        }
        Assert.Equal(sent, w.Server.Requests.Contains(PacketID.ItemPullOut) || w.Server.Requests.Contains(PacketID.ItemLeave));
        Assert.Equal(text, ItemNotice.Instance!.Text);
        Assert.Equal(refused, ItemNotice.Instance.Refused);
        Assert.False(w.Menu.connected);
    }

    [Fact]
    public void A_second_click_before_the_answer_sends_nothing_and_reopening_keeps_the_move_in_flight()
    {
        using var w = new ExchangeWorld();   // moves are never answered
        w.Bag((40, ExchangeWorld.Wood, 0), (41, ExchangeWorld.Bread, 0));
        w.BoxHolds(ResultCode.Success, (90, ExchangeWorld.Herb));
        w.Open();
        // Two deposits and a withdrawal in a row: the first sets connected, and the others must be
        // dropped, whichever side they come from.
        ExchangeWorld.Action(w.BagRows[0]).OnClick.Invoke();
        ExchangeWorld.Action(w.BagRows[1]).OnClick.Invoke();
        ExchangeWorld.Action(w.BoxRows[0]).OnClick.Invoke();
        w.Host.RunReal(() => false, 0.3);
        Assert.Equal([PacketID.ItemLeave], w.MoveRequests);
        w.Menu.Close();
        w.Host.Step(12);
        Assert.False(w.Menu.IsOpen);
        // The contents request is answered even while the move is pending, so Open completes as
        // usual.
        w.Open();
        // Closing must not clear the flag, or the next click would send a second move while the
        // first is unanswered.
        Assert.True(w.Menu.connected);
        ExchangeWorld.Action(w.BagRows[0]).OnClick.Invoke();
        w.Host.RunReal(() => false, 0.2);
        Assert.Equal([PacketID.ItemLeave], w.MoveRequests);
    }

    [Fact]
    public void When_the_box_has_gone_from_the_field_the_bag_side_is_rebuilt_and_the_box_side_stays()
    {
        using var w = new ExchangeWorld();
        w.Server.Answer(PacketID.ItemLeave, () => new ItemLeaveRes());
        w.Bag((50, ExchangeWorld.Wood, 0), (51, ExchangeWorld.Bread, 0));
        w.BoxHolds(ResultCode.Success, (90, ExchangeWorld.Herb));
        w.Open();
        // Destroyed after Open, so the window already has its rows; the frames that follow let the
        // box leave the field before the click.
        EngineObject.Destroy(w.World.Field.GetObjectByUUID(ExchangeWorld.OwnBox)!.SceneObject);
        w.Host.Step(2);

        w.Move(ExchangeWorld.Action(w.BagRows.Single(r => r.Name == "Item50")));

        // The server accepted, so the wood leaves the bag side, while the box side keeps its old
        // row and its count of 1.
        Assert.Equal(["Item51"], w.BagRows.Select(r => r.Name));
        Assert.Equal(["薬草"], w.BoxRows.Select(ExchangeWorld.Name));
        Assert.Equal("1 / 10", w.Menu.targetBoxNum_!.Text);
    }
}
