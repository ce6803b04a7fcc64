using Microsoft.Xna.Framework;
using Network;
using Tovalia.Client.Tests.Character;
using Tovalia.Engine;
using static Tovalia.Client.Tests.Character.TargetScene;
using static Tovalia.Shared.GameDefine;

namespace Tovalia.Client.Tests.UI;

/// <summary>The placement bar over a tapped tile: which buttons it offers and what pressing them sends.</summary>
public sealed class ShortcutTests
{
    // Shipped item kinds: two tiles, a village hall permit, a sign, a box, a sapling.
    private const ushort SandTile = 48, CobbleTile = 49, VillagePermit = 65, WoodSign = 67, WoodBox = 73, Sapling = 83;

    private static string Title(SceneObject b) => b.Transform.Find("Title")!.SceneObject.GetComponent<Label>()!.Text;
    private static string Sub(SceneObject b) => b.Transform.Find("Sub")!.SceneObject.GetComponent<Label>()!.Text;

    private static List<string> Shown()
        => Shortcut.Buttons.Where(b => b.ActiveSelf).Select(b => Title(b) + "|" + Sub(b)).ToList();

    private static string ItemName(ushort id) => MasterDataManager.Instance!.itemMaster.GetItemByID(id)!.name;

    /// <summary>
    /// A tap at tile (x, y), with ground there or water, and a bag: the buttons as "title|count" (item IDs stand for
    /// their names), the information line and whether the bar shows.
    /// </summary>
    [Theory]
    [InlineData(40, 5, false, "", "世界を広げる|", "", true)]                       // water: ground only
    [InlineData(12, 3, false, "48,67", "世界を広げる|", "", true)]                  // water in the centre may still be grounded
    [InlineData(29, -29, true, "48,48,67", "", "配置出来ないエリアです", false)]     // the protected centre's corner
    [InlineData(-29, 29, true, "48", "", "配置出来ないエリアです", false)]
    [InlineData(30, 0, true, "67,48,48,48,1", "48|3;67|1", "", true)]              // by item ID, with counts; wood is no placeable
    [InlineData(-30, 29, true, "83,73,65,49,48", "48|1;49|1;65|1;73|1;83|1", "", true)]
    [InlineData(30, 0, true, "1,1", "", "", false)]                                // nothing placeable: no bar
    [InlineData(30, 0, true, "", "", "", false)]
    public void A_tile_target_offers_what_can_be_done_there(int x, int y, bool ground, string bag, string buttons, string info, bool visible)
    {
        using var scene = new TargetScene();
        var cx = x / 10;
        var cy = y / 10;
        scene.Chunk(cx, cy, ground ? [new Point(x, y)] : []);
        var ids = bag.Length == 0 ? [] : bag.Split(',').Select(ushort.Parse).ToArray();
        scene.Bag(ids.Select((id, i) => (1000 + i, id)).ToArray());
        // The world is centred on the target's chunk, as it would be after walking there.
        Map.ForceMoveCurrentMap(new Point(cx, cy));

        Targeting.ClickTile(WorldOf(x, y));
        scene.Host.Step();

        var expected = buttons.Length == 0 ? [] : buttons.Split(';').Select(b =>
        {
            var p = b.Split('|');
            return (ushort.TryParse(p[0], out var id) ? ItemName(id) : p[0]) + "|" + p[1];
        }).ToList();
        Assert.Equal(expected, Shown());
        Assert.Equal(info, Shortcut.infoText!.Text);
        Assert.Equal(info.Length > 0, Shortcut.infoObj_!.ActiveInHierarchy);
        Assert.Equal(visible ? 1f : 0f, Shortcut.canvasGroup_!.Alpha);
        Assert.Equal(visible, Shortcut.canvasGroup_.BlocksRaycasts);
    }

    [Fact]
    public void Another_target_or_none_hides_the_bar_and_keeps_its_buttons_for_reuse()
    {
        using var scene = new TargetScene();
        scene.Chunk(3, 0, [new Point(30, 0)], Obj(700, 4, 31, 0));
        scene.Bag((1, SandTile), (2, WoodSign));
        Targeting.ClickTile(WorldOf(30, 0));
        Assert.Equal(2, Shortcut.GetActiveObj());
        var made = Shortcut.Buttons.ToList();

        Targeting.ClickTile(WorldOf(31, 0));        // the rock there
        Assert.Equal(eObjectType.FieldObject, Shortcut.eObjectType);
        Assert.Equal(0f, Shortcut.canvasGroup_!.Alpha);
        Assert.Equal(0, Shortcut.GetActiveObj());

        Targeting.SetTarget(null);
        Shortcut.UpdateShortcut();
        Assert.Equal(eObjectType.None, Shortcut.eObjectType);
        Assert.Equal(0f, Shortcut.canvasGroup_.Alpha);

        Targeting.ClickTile(WorldOf(30, 0));
        Assert.Equal(made, Shortcut.Buttons.Take(made.Count));
        Assert.Equal(2, Shortcut.Buttons.Count);
    }

    /// <summary>
    /// The "can't build here" line hangs under the protected tile it is about (and follows it when the view moves);
    /// the next tap on a buildable tile takes it away and shows the bar instead.
    /// </summary>
    [Fact]
    public void The_cannot_build_line_hangs_under_its_tile_and_goes_on_a_buildable_one()
    {
        using var scene = new TargetScene();
        scene.Chunk(2, 0, [new Point(29, 0)]);
        scene.Chunk(3, 0, [new Point(30, 0)]);
        scene.Bag((1, SandTile));
        var cam = Camera.Main!;
        var canvas = Shortcut.SceneObject.GetComponentInParent<Canvas>()!;
        var info = Shortcut.infoObj_!.GetComponent<UIRect>()!;
        Vector2 Under(Vector2 world) => HUDManager.ScreenToCanvas(cam.WorldToScreenPoint(world - new Vector2(0, ActionShortcut.InfoDrop)));
        Vector2 InfoTop() { canvas.Layout(); return new Vector2(info.WorldRect.X + info.WorldRect.Width / 2, info.WorldRect.Y); }

        Targeting.ClickTile(WorldOf(29, 0));
        scene.Host.Step();
        canvas.Layout();
        scene.Host.Step();
        Assert.True(info.SceneObject.ActiveInHierarchy);
        Assert.True(Vector2.Distance(Under(WorldOf(29, 0)), InfoTop()) < 1f, $"line at {InfoTop()}, tile at {Under(WorldOf(29, 0))}");

        cam.SceneObject.GetComponent<CameraManager>()!.debugInput = true;
        cam.Transform.Position += new Vector2(3, -2);
        scene.Host.Step();
        Assert.True(Vector2.Distance(Under(WorldOf(29, 0)), InfoTop()) < 1f, "the line stayed behind when the view moved");

        Targeting.ClickTile(WorldOf(30, 0));
        scene.Host.Step();
        Assert.False(info.SceneObject.ActiveInHierarchy);
        Assert.Equal([ItemName(SandTile) + "|1"], Shown());
    }

    /// <summary>The bar slides right of the chat board where the window has room, and stays centred where it has not.</summary>
    [Theory]
    [InlineData(2048f, 868f, 616f, 42f)]       // 1280 × 1000: centred it would start at 590, over the board's Send
    [InlineData(1600f, 868f, 616f, 266f)]
    [InlineData(900f, 868f, 616f, 0f)]          // portrait: no room, it covers the board
    [InlineData(2844f, 868f, 616f, 0f)]         // 16:9: centred it already clears the board
    [InlineData(2048f, 868f, 0f, 0f)]           // no board
    public void The_bar_clears_the_chat_board_when_there_is_room(float canvas, float bar, float chatRight, float expected)
    {
        var shift = ShortcutBarClearance.Shift(canvas, bar, chatRight);
        Assert.Equal(expected, shift, 1);
        var left = (canvas - bar) / 2 + shift;
        if (shift > 0) Assert.True(left >= chatRight + ShortcutBarClearance.Gap && left + bar <= canvas);
    }

    /// <summary>The border drawn on the field runs along the outer edges of tiles ±29, whatever the field's origin.</summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(5, -3)]
    public void The_protected_border_encloses_exactly_the_protected_tiles(int chunkX, int chunkY)
    {
        using var scene = new TargetScene();
        Map.ForceMoveCurrentMap(new Point(chunkX, chunkY));
        var (min, max) = ProtectedAreaBorder.WorldBounds(Map);
        var inside = new[] { WorldOf(-29, -29), WorldOf(29, 29) };
        var outside = new[] { WorldOf(-30, 0), WorldOf(30, 0), WorldOf(0, -30), WorldOf(0, 30) };
        bool In(Vector2 p) => p.X > min.X && p.X < max.X && p.Y > min.Y && p.Y < max.Y;
        Assert.All(inside, p => Assert.True(In(p)));
        Assert.All(outside, p => Assert.False(In(p)));
        Assert.Equal(59f, max.X - min.X, 3);
    }

    [Fact]
    public void A_new_item_in_the_bag_shows_on_the_bar_at_once()
    {
        using var scene = new TargetScene();
        scene.Chunk(3, 0, [new Point(30, 0)]);
        scene.Bag((1, SandTile));
        Targeting.ClickTile(WorldOf(30, 0));
        ((IItemBagEventReceiver)Root).AddItem(new ItemPacket { uuid = 2, itemID = SandTile });
        Shortcut.UpdateShortcut();
        Assert.Equal([ItemName(SandTile) + "|2"], Shown());
        // Its hover says what it places.
        var sand = MasterDataManager.Instance!.itemMaster.GetItemByID(SandTile)!;
        Assert.Equal(sand.name + "\n" + sand.infomation, Shortcut.Buttons.First(b => b.ActiveSelf).GetComponent<Tooltip>()!.Text);
    }

    /// <summary>One press of the button for an item kind on tile (30, 0): the request on the wire.</summary>
    [Theory]
    [InlineData(SandTile, PacketID.FieldTileCreate, "30,0,3")]              // tile kind 3 from the item's row
    [InlineData(CobbleTile, PacketID.FieldTileCreate, "30,0,4")]
    [InlineData(WoodBox, PacketID.FieldObjectCreate, "30,0,50,")]
    [InlineData(Sapling, PacketID.FieldObjectCreate, "30,0,1,")]
    public void Pressing_an_item_button_asks_to_place_one_on_the_target_tile(ushort item, ushort request, string sent)
    {
        using var scene = new TargetScene(connect: true);
        scene.Chunk(3, 0, [new Point(30, 0)]);
        scene.Bag((1, item));
        Targeting.ClickTile(WorldOf(30, 0));
        Shortcut.FindButton(ItemName(item))!.Press();

        Assert.True(scene.Sent(request));
        Assert.Equal(sent, Decode(request, scene.Server!.Payloads(request).Single()));
        // Nothing changes here until the server's events say so.
        Assert.Equal((ushort)2, Map.GetTileByTilePos(new Point(30, 0))!.TileID);
    }

    [Fact]
    public void The_ground_button_asks_for_ground_on_the_water_tile()
    {
        using var scene = new TargetScene(connect: true);
        scene.Chunk(4, 0, []);
        Map.ForceMoveCurrentMap(new Point(4, 0));
        Targeting.ClickTile(WorldOf(41, -3));
        Shortcut.FindButton("世界を広げる")!.Press();
        Assert.True(scene.Sent(PacketID.FieldTileCreate));
        Assert.Equal("41,-3,2", Decode(PacketID.FieldTileCreate, scene.Server!.Payloads(PacketID.FieldTileCreate).Single()));
    }

    /// <summary>Signs and towns ask for their text first; the text goes with the request, and no text sends nothing.</summary>
    [Theory]
    [InlineData(WoodSign, "看板に表示する\n文章を入力してください", 10, "ようこそ", PacketID.FieldObjectCreate, "30,0,30,ようこそ")]
    [InlineData(WoodSign, "看板に表示する\n文章を入力してください", 10, "", PacketID.FieldObjectCreate, null)]
    [InlineData(VillagePermit, "街の名前を\n入力してください", 20, "はじまりの村", PacketID.FieldCreateTown, "30,0,20,はじまりの村")]
    [InlineData(VillagePermit, "街の名前を\n入力してください", 20, "", PacketID.FieldCreateTown, null)]
    public void Signs_and_towns_ask_for_a_text_first_and_send_it(ushort item, string prompt, int limit, string text, ushort request, string? sent)
    {
        using var scene = new TargetScene(connect: true);
        scene.Chunk(3, 0, [new Point(30, 0)]);
        scene.Bag((1, item));
        Targeting.ClickTile(WorldOf(30, 0));
        Shortcut.FindButton(ItemName(item))!.Press();

        var input = Shortcut.inputText_!;
        Assert.True(input.SceneObject.ActiveSelf);
        Assert.Equal(prompt, input.message!.Text);
        Assert.Equal(limit, input.inputField!.CharacterLimit);
        scene.Settle();
        Assert.DoesNotContain(request, scene.Server!.Requests);

        input.inputField.Text = text;
        input.inputField.OnEndEdit.Invoke(text);
        input.button!.Press();
        scene.Host.Step(20);                       // the window plays itself out, then hands the text over
        if (sent is null)
        {
            scene.Settle();
            Assert.DoesNotContain(request, scene.Server.Requests);
        }
        else
        {
            Assert.True(scene.Sent(request));
            Assert.Equal(sent, Decode(request, scene.Server.Payloads(request).Single()));
        }
        Assert.False(input.SceneObject.ActiveSelf);
    }

    [Fact]
    public void An_invisible_bar_cannot_be_pressed()
    {
        using var scene = new TargetScene(connect: true);
        scene.Chunk(3, 0, [new Point(30, 0)], Obj(700, 4, 31, 0));
        scene.Bag((1, SandTile));
        Targeting.ClickTile(WorldOf(30, 0));
        var button = Shortcut.FindButton(ItemName(SandTile))!;
        Targeting.ClickTile(WorldOf(31, 0));         // a rock: the bar goes
        // The button is still there for reuse, hidden and out of reach.
        button.Press();
        scene.Settle();
        Assert.DoesNotContain(PacketID.FieldTileCreate, scene.Server!.Requests);
    }

    private static string Decode(ushort id, byte[] payload) => id switch
    {
        PacketID.FieldTileCreate => new FieldTileCreate(payload) is var t ? $"{t.mapX},{t.mapY},{t.tileID}" : "",
        PacketID.FieldObjectCreate => new FieldObjectCreateReq(payload) is var o ? $"{o.posX},{o.posY},{o.objectID},{o.subText}" : "",
        PacketID.FieldCreateTown => new FieldCreateTownReq(payload) is var c ? $"{c.posX},{c.posY},{c.objectID},{c.name}" : "",
        _ => "?",
    };
}
