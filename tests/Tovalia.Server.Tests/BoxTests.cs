/*
 * Exercises storage boxes through real client connections: placing one, looking inside, and moving
 * items between bag and box. The extension methods in Boxes find a free tile, place an object and
 * wrap the box requests, and the test classes build their scenes from them. Tests in a class share
 * one running server, so each works on its own map row to keep objects apart. A refusal is checked
 * twice, by its result code and by reading bag and box again to see that nothing moved.
 */
using Microsoft.Extensions.DependencyInjection;
using Network;
using Tovalia.Server.Tests.Support;
using Tovalia.Server.World;
using static Tovalia.Shared.GameDefine;

namespace Tovalia.Server.Tests;

/// <summary>
/// Adds nothing to ItemServer. xUnit creates a fixture for each test class, so the restart below
/// does not disturb the server that BoxTests uses.
/// </summary>
public sealed class BoxRestartServer : ItemServer;

internal static class Boxes
{
    public const ushort WoodenBox = 50;
    public const ushort Sign = 30;

    /// <summary>A land tile without a generated object a few tiles inland from the coast of row <paramref name="y"/>.</summary>
    public static (int X, int Y) ClearLand(this ItemServer server, int y)
    {
        // The generator is built from the server's own rules and seed, so it describes the same
        // world. The search is repeatable: a test can call this again with the same row to learn
        // where its box stands.
        var gen = server.Rules.GeneratorFor(server.MakeOptions().WorldSeed);
        // Scans from x = 40 in the direction of growing x and stops at the first tile that is not
        // land.
        int coast = 40;
        while (gen.IsLand(coast, y)) coast++;
        // Tries twelve tiles, from three to fourteen before the coast. Starting at three leaves x
        // + 1, where the player will stand, still short of the water.
        for (int x = coast - 3; x > coast - 15; x--)
            if (gen.IsLand(x, y) && gen.ResourceAt(x, y) is null) return (x, y);
        throw new InvalidOperationException("no clear land");
    }

    /// <summary>Walks beside clear land on <paramref name="row"/> and places an object there from the bag; answers its UUID.</summary>
    public static async Task<int> PlaceAsync(this ItemServer server, TestClient c, int row, ushort kind = WoodenBox)
    {
        // The player stands one tile beside the target, within reach of it, and the tests rely on
        // still being there for the box requests that follow.
        var (x, y) = server.ClearLand(row);
        await c.RequestAsync<PlayerMoveRes>(new PlayerMove { posX = x + 1, posY = y });
        var res = await c.RequestAsync<FieldObjectCreateRes>(new FieldObjectCreateReq { objectID = kind, posX = x, posY = y, subText = kind == Sign ? "札" : "" });
        Assert.Equal(ResultCode.Success, res.result);
        // The UUID is taken from the event that announces the object, not from the reply. Matching
        // on position and kind keeps out objects that other tests have placed.
        var seen = await c.WaitForAsync<FieldObjectGenerateEvent>(l => l.Any(e => e.posX == x && e.posY == y && e.fieldObjectID == kind));
        return seen.Last(e => e.posX == x && e.posY == y).uuid;
    }

    /// <summary>
    /// Returns the whole reply, because a refused look is judged by its result and its item list
    /// together.
    /// </summary>
    public static Task<FieldObjectItemRes> BoxAsync(this TestClient c, int box) =>
        c.RequestAsync<FieldObjectItemRes>(new FieldObjectItemReq(box));

    public static async Task<ResultCode> DepositAsync(this TestClient c, int item, int box) =>
        (await c.RequestAsync<ItemLeaveRes>(new ItemLeaveReq { itemUUID = item, targetUUID = box })).result;

    public static async Task<ResultCode> WithdrawAsync(this TestClient c, int item, int box) =>
        (await c.RequestAsync<ItemPullOutRes>(new ItemPullOutReq { itemUUID = item, targetUUID = box })).result;
}

/// <summary>Storage boxes over TCP: the owner moves items in and out one at a time; every other request changes nothing.</summary>
public sealed class BoxTests(ItemServer server) : IClassFixture<ItemServer>
{
    [Fact]
    public async Task The_owner_deposits_and_withdraws_and_the_item_keeps_what_it_is()
    {
        var (a, _, _) = await server.NewPlayerAsync();
        // A deconstructed variable cannot be declared with await using, so a second name takes
        // over disposing the client.
        await using var _a = a;
        int box = await server.PlaceAsync(a, 61);
        var empty = await a.BoxAsync(box);
        Assert.Equal((ResultCode.Success, 0), (empty.result, empty.items.Count));
        var wood = (await server.GiveAsync(a, 42, Items.Wood))[0];

        Assert.Equal(ResultCode.Success, await a.DepositAsync(wood.uuid, box));
        Assert.DoesNotContain(await a.BagAsync(), i => i.uuid == wood.uuid);
        var held = Assert.Single((await a.BoxAsync(box)).items);
        // The quality of 42 is an arbitrary mark, which shows that the same item went in and not a
        // fresh one of its kind.
        Assert.Equal((wood.uuid, Items.Wood, (ushort)42), (held.uuid, held.itemID, held.quality));

        Assert.Equal(ResultCode.Success, await a.WithdrawAsync(wood.uuid, box));
        Assert.Empty((await a.BoxAsync(box)).items);
        Assert.Single(await a.BagAsync(), i => i.uuid == wood.uuid && i.quality == 42);
        // The client moves the item itself once accepted: an event would count it twice.
        await Task.Delay(300);
        // The absence of an event cannot be awaited, so the pause gives a late one time to arrive
        // before the list is read.
        Assert.DoesNotContain(a.Events<ItemRemoveEvent>(), e => e.items.Any(u => u.uuid == wood.uuid));
        // The one add event is the gift's.
        Assert.Single(a.Events<ItemAddEvent>(), e => e.items.Any(i => i.uuid == wood.uuid));
    }

    /// <summary>
    /// Each value breaks one condition for using a box: who owns it, what kind of object it is, how
    /// far away it stands, and whether it exists.
    /// </summary>
    public enum Refusal { StrangersBox, NotABox, FarAway, NoSuchObject }

    /// <summary>
    /// The second argument is the map row; a different one for each case keeps the objects from
    /// landing on the same tile.
    /// </summary>
    [Theory]
    [InlineData(Refusal.StrangersBox, 63)]
    [InlineData(Refusal.NotABox, 65)]
    [InlineData(Refusal.FarAway, 67)]
    [InlineData(Refusal.NoSuchObject, 69)]
    public async Task Only_the_owner_within_reach_of_a_box_may_look_deposit_or_withdraw(Refusal refusal, int row)
    {
        var (owner, _, _) = await server.NewPlayerAsync();
        var (other, _, _) = await server.NewPlayerAsync();
        await using var _o = owner;
        await using var _x = other;
        int box = await server.PlaceAsync(owner, row, refusal == Refusal.NotABox ? Boxes.Sign : Boxes.WoodenBox);
        var kept = (await server.GiveAsync(owner, 0, Items.Wood))[0];
        // In the box cases a real item lies inside, so that the owner has something to lose. A
        // sign holds nothing, so there the item stays in the owner's bag.
        if (refusal != Refusal.NotABox) Assert.Equal(ResultCode.Success, await owner.DepositAsync(kept.uuid, box));
        var (x, y) = server.ClearLand(row);
        var who = owner;
        int target = box;
        switch (refusal)
        {
            case Refusal.StrangersBox:
                who = other;
                await other.RequestAsync<PlayerMoveRes>(new PlayerMove { posX = x + 1, posY = y });
                break;
            case Refusal.FarAway:
                // This puts the owner PlaceReach + 2 tiles from the box, which is beyond reach.
                await owner.RequestAsync<PlayerMoveRes>(new PlayerMove { posX = x + 1 + GameRules.PlaceReach + 1, posY = y });
                break;
            case Refusal.NoSuchObject:
                target = box + 1_000_000;
                break;
        }
        // Given only after the switch, so the item belongs to whoever makes the request and the
        // deposit cannot fail for want of an item.
        var mine = (await server.GiveAsync(who, 0, Items.Wood))[0];

        // No window opens on a box one may not use.
        var look = await who.BoxAsync(target);
        // A refused look answers SystemError with no items, whereas refused moves answer
        // GameError.
        Assert.Equal((ResultCode.SystemError, 0), (look.result, look.items.Count));
        Assert.Equal(ResultCode.GameError, await who.DepositAsync(mine.uuid, target));
        Assert.Equal(ResultCode.GameError, await who.WithdrawAsync(kept.uuid, target));

        Assert.Contains(await who.BagAsync(), i => i.uuid == mine.uuid);
        // With a sign the kept item never left the owner's bag, so the checks on the box's
        // contents do not apply.
        if (refusal == Refusal.NotABox) return;
        Assert.DoesNotContain(await who.BagAsync(), i => i.uuid == kept.uuid);
        // The owner has to be beside the box again before looking, which matters after the
        // far-away case. The box must then hold the kept item and nothing else.
        await owner.RequestAsync<PlayerMoveRes>(new PlayerMove { posX = x + 1, posY = y });
        Assert.Equal([kept.uuid], (await owner.BoxAsync(box)).items.Select(i => i.uuid));
    }

    /// <summary>
    /// Items that may not be deposited: one being worn, an id that no item has, one in another
    /// player's bag, and the id zero.
    /// </summary>
    public enum BadItem { Worn, Unknown, OtherPlayers, Zero }

    [Theory]
    [InlineData(BadItem.Worn, 71)]
    [InlineData(BadItem.Unknown, 73)]
    [InlineData(BadItem.OtherPlayers, 75)]
    [InlineData(BadItem.Zero, 77)]
    public async Task A_deposit_takes_only_an_unworn_item_of_the_own_bag(BadItem bad, int row)
    {
        var (a, _, _) = await server.NewPlayerAsync();
        var (b, _, _) = await server.NewPlayerAsync();
        await using var _a = a;
        await using var _b = b;
        int box = await server.PlaceAsync(a, row);
        int item;
        switch (bad)
        {
            case BadItem.Worn:
                item = (await server.GiveAsync(a, 0, Items.WoodenSword))[0].uuid;
                // Using the sword puts it on; it has to succeed, or the deposit would be tried
                // with an unworn item.
                Assert.Equal(ResultCode.Success, await a.UseAsync(item));
                break;
            case BadItem.Unknown: item = 1_999_999_999; break;
            case BadItem.OtherPlayers: item = (await server.GiveAsync(b, 0, Items.Wood))[0].uuid; break;
            default: item = 0; break;
        }
        // Counted after the case is set up, so an item given above is included and the later count
        // shows only what the deposit did.
        int before = (await a.BagAsync()).Count;

        Assert.Equal(ResultCode.GameError, await a.DepositAsync(item, box));
        Assert.Empty((await a.BoxAsync(box)).items);
        Assert.Equal(before, (await a.BagAsync()).Count);
        // The other player must still own the item: a refusal that took it from its owner would go
        // unnoticed in the first player's bag.
        if (bad == BadItem.OtherPlayers) Assert.Contains(await b.BagAsync(), i => i.uuid == item);
        // Nor can anything be withdrawn that the box does not hold.
        Assert.Equal(ResultCode.GameError, await a.WithdrawAsync(item, box));
    }

    [Fact]
    public async Task A_full_box_refuses_the_eleventh_item_and_a_full_bag_refuses_a_withdrawal()
    {
        var (a, _, _) = await server.NewPlayerAsync();
        await using var _a = a;
        int box = await server.PlaceAsync(a, 79);
        // One item more than the box can hold; the last of them is the one to be refused.
        var woods = await server.GiveAsync(a, 0, Enumerable.Repeat(Items.Wood, FOBJ_ITEM_MAX + 1).ToArray());
        foreach (var w in woods.Take(FOBJ_ITEM_MAX)) Assert.Equal(ResultCode.Success, await a.DepositAsync(w.uuid, box));

        Assert.Equal(ResultCode.GameError, await a.DepositAsync(woods[^1].uuid, box));
        Assert.Contains(await a.BagAsync(), i => i.uuid == woods[^1].uuid);
        Assert.Equal(FOBJ_ITEM_MAX, (await a.BoxAsync(box)).items.Count);

        // Worked out from the bag as it is now, with the one refused item and anything else in it,
        // so the gift fills it exactly to ITEM_BAG_MAX.
        int room = ITEM_BAG_MAX - (await a.BagAsync()).Count;
        await server.GiveAsync(a, 0, Enumerable.Repeat(Items.Wood, room).ToArray());
        Assert.Equal(ResultCode.GameError, await a.WithdrawAsync(woods[0].uuid, box));
        Assert.Equal(ITEM_BAG_MAX, (await a.BagAsync()).Count);
        // A refused withdrawal must leave the item in the box, not drop it between the two places.
        Assert.Contains((await a.BoxAsync(box)).items, i => i.uuid == woods[0].uuid);
    }
}

/// <summary>A box's contents are stored with it and survive a restart.</summary>
public sealed class BoxRestartTests(BoxRestartServer server) : IClassFixture<BoxRestartServer>
{
    [Fact]
    public async Task A_restart_keeps_what_the_box_holds_and_what_left_the_bag()
    {
        var (a, _, token) = await server.NewPlayerAsync();
        int box = await server.PlaceAsync(a, 61);
        // One item stays in the box and the other goes in and out again, so the restart is checked
        // for both directions of a move.
        var items = await server.GiveAsync(a, 7, Items.Wood, Items.Potion);
        Assert.Equal(ResultCode.Success, await a.DepositAsync(items[0].uuid, box));
        Assert.Equal(ResultCode.Success, await a.DepositAsync(items[1].uuid, box));
        Assert.Equal(ResultCode.Success, await a.WithdrawAsync(items[1].uuid, box));
        // The client is closed by hand before the restart, because its connection belongs to the
        // server that is about to stop.
        await a.DisposeAsync();

        await server.RestartAsync();

        await using var again = await TestClient.ConnectAsync(server.Server.GamePort);
        // The token from the first login leads back to the same account, and so to its bag and its
        // ownership of the box.
        Assert.Equal(ResultCode.Success, (await again.RequestAsync<PlayerLoginRes>(new PlayerLogin { backendID = token })).result);
        // No move is sent after the login, so this look also needs the player to be within reach
        // of the box where the login puts them.
        var held = await again.BoxAsync(box);
        Assert.Equal(ResultCode.Success, held.result);
        // Id, kind and quality are compared as one exact list, so a lost, changed or doubled item
        // fails, as does the withdrawn potion if it came back.
        Assert.Equal([(items[0].uuid, Items.Wood, (ushort)7)], held.items.Select(i => (i.uuid, i.itemID, i.quality)));
        var bag = await again.BagAsync();
        Assert.DoesNotContain(bag, i => i.uuid == items[0].uuid);
        Assert.Contains(bag, i => i.uuid == items[1].uuid);
    }
}
