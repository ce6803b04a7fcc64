/*
 * Drives item use, equipment, conversion, death and respawn through real client requests over TCP,
 * then checks the answer, the events pushed to the client, and what the bag or a fresh login
 * shows. ItemServer hosts the world and grants items directly through the player's grain, while
 * Items holds the item ids and wraps the requests. The tests of a class share one running server,
 * so each creates its own players and filters events by uuid where others could interfere. The
 * durability test restarts its server and therefore runs on a separate fixture.
 */
using Microsoft.Extensions.DependencyInjection;
using Network;
using Orleans;
using Tovalia.Server.Grains;
using Tovalia.Server.Model;
using Tovalia.Server.Tests.Support;
using Tovalia.Server.World;
using Tovalia.Shared;

namespace Tovalia.Server.Tests;

/// <summary>A world with a grain factory for giving test players the items a case needs.</summary>
public class ItemServer : ServerFixture
{
    /// <summary>
    /// Raises the walk limit far enough that a test can cross many tiles in one move, as the
    /// respawn test does when it goes to (30, -20).
    /// </summary>
    protected override void Configure(Hosting.ServerOptions options) => options.MaxTilesPerSecond = 100_000;

    public GameRules Rules => Server.Services.GetRequiredService<GameRules>();

    /// <summary>
    /// Grants items by calling the player's grain directly, without a client request. The count
    /// check makes a partial grant fail here and not later in the test, so callers can index the
    /// result. The packets carry just uuid, item id and quality; their other fields keep their
    /// defaults.
    /// </summary>
    public async Task<List<ItemPacket>> GiveAsync(TestClient c, ushort quality, params ushort[] itemIds)
    {
        var grains = Server.Services.GetRequiredService<IGrainFactory>();
        var added = await grains.GetGrain<IPlayerGrain>(c.PlayerUuid).GiveItems(itemIds.ToList(), quality);
        Assert.Equal(itemIds.Length, added.Count);
        return added.Select(i => new ItemPacket { uuid = i.Uuid, itemID = i.ItemId, quality = i.Quality }).ToList();
    }
}

/// <summary>
/// Same set-up under its own type: the durability test restarts this server, which must not happen
/// beneath the players of ItemUseTests.
/// </summary>
public sealed class ItemRestartServer : ItemServer;

internal static class Items
{
    /// <summary>
    /// These ids must match the item master data the server loads. They are constants because
    /// attributes such as InlineData accept nothing else.
    /// </summary>
    public const ushort WoodenSword = 93;
    public const ushort CopperSword = 94;
    public const ushort StoneAxe = 98;
    public const ushort WoodenShield = 108;
    public const ushort LeatherCap = 113;
    public const ushort Wood = 1;
    public const ushort Potion = 32;
    public const ushort Berry = 35;
    public const ushort RedDye = 43;
    public const ushort OldCoin = 138;

    public static async Task<List<ItemPacket>> BagAsync(this TestClient c) =>
        (await c.RequestAsync<ItemBagInfoRes>(new ItemBagInfoReq())).items;

    /// <summary>
    /// Throws when the bag holds no such item. Tests that call it without a grant first rely on the
    /// items a new player starts with, such as the wooden sword, the stone axe and the berry.
    /// </summary>
    public static async Task<ItemPacket> FirstAsync(this TestClient c, ushort itemId) =>
        (await c.BagAsync()).First(i => i.itemID == itemId);

    /// <summary>
    /// Takes the uuid of one item in the bag, not its item id. Only the result code comes back
    /// here; equipment, HP and removal events are pushed separately and have to be awaited on the
    /// client.
    /// </summary>
    public static async Task<ResultCode> UseAsync(this TestClient c, int uuid) =>
        (await c.RequestAsync<ItemUseRes>(new ItemUseReq { uuid = uuid })).result;

    public static async Task<ResultCode> TakeOffAsync(this TestClient c, int uuid) =>
        (await c.RequestAsync<ItemEquipRemoveRes>(new ItemEquipRemoveReq { uuid = uuid })).result;

    public static Task<ItemConversionRes> ConvertAsync(this TestClient c, int uuid) =>
        c.RequestAsync<ItemConversionRes>(new ItemConversionReq { uuid = uuid });

    /// <summary>
    /// Logs in again on a second, short-lived connection, so the answer shows the server's state
    /// and not what the first client was told. Tests that call this while their first client is
    /// still open send nothing more on that client afterwards.
    /// </summary>
    public static async Task<PlayerLoginRes> ReloginAsync(this ItemServer server, string token)
    {
        var c = await TestClient.ConnectAsync(server.Server.GamePort);
        await using var _ = c;
        return await c.RequestAsync<PlayerLoginRes>(new PlayerLogin { backendID = token });
    }

    /// <summary>
    /// Lists the uuids in slot order, so an index here is the slot number ItemRules.SlotFor
    /// returns: 0 right hand, 1 left hand, 2 head, 5 weist, 11 ear. A 0 means the slot is empty.
    /// Reordering the entries would break the expected arrays in the tests.
    /// </summary>
    public static int[] Slots(PlayerEquipData e) =>
    [
        e.weaponRightUUID, e.weaponLeftUUID, e.headUUID, e.bodyUUID, e.handUUID, e.weistUUID,
        e.legUUID, e.backUUID, e.acceFingerUUID, e.acceHandUUID, e.acceNeckUUID, e.acceEarUUID,
    ];
}

/// <summary>Item use, equipment, conversion, death and respawn over TCP: the owner's requests work, everything else changes nothing.</summary>
public sealed class ItemUseTests(ItemServer server) : IClassFixture<ItemServer>
{
    [Fact]
    public async Task Equipping_a_sword_tells_the_player_and_a_player_beside_it_and_taking_it_off_empties_the_hand()
    {
        var (a, _, _) = await server.NewPlayerAsync();
        var (b, _, _) = await server.NewPlayerAsync();
        await using var _a = a;
        await using var _b = b;
        var sword = await a.FirstAsync(Items.WoodenSword);

        Assert.Equal(ResultCode.Success, await a.UseAsync(sword.uuid));
        // The event is not part of the answer to the request, so the test waits for it instead of
        // reading the list at once.
        var mine = await a.WaitForAsync<PlayerEquipChangeEvent>(l => l.Count > 0);
        Assert.Equal([sword.uuid, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0], Items.Slots(mine[0].equip));
        // Other players are told the item id (93 here), whereas the owner gets the item's uuid.
        // The filter on a's uuid matters because players of other tests live in the same world.
        var seen = await b.WaitForAsync<OtherEquipChangeEvent>(l => l.Any(e => e.playerUUID == a.PlayerUuid));
        Assert.Equal(Items.WoodenSword, seen.Last(e => e.playerUUID == a.PlayerUuid).equip.weaponRight);

        Assert.Equal(ResultCode.Success, await a.TakeOffAsync(sword.uuid));
        // Received events accumulate on the client: index 0 is still the equip, so the removal is
        // the second entry.
        var after = await a.WaitForAsync<PlayerEquipChangeEvent>(l => l.Count > 1);
        Assert.All(Items.Slots(after[1].equip), u => Assert.Equal(0, u));
        // Still in the bag: taking off is not losing.
        Assert.Contains(await a.BagAsync(), i => i.uuid == sword.uuid);
    }

    [Fact]
    public async Task Armour_goes_into_its_own_slot_and_a_new_weapon_replaces_the_old_one()
    {
        var (a, _, _) = await server.NewPlayerAsync();
        await using var _a = a;
        var cap = (await server.GiveAsync(a, 0, Items.LeatherCap))[0];
        var sword = await a.FirstAsync(Items.WoodenSword);
        var axe = await a.FirstAsync(Items.StoneAxe);

        Assert.Equal(ResultCode.Success, await a.UseAsync(cap.uuid));
        Assert.Equal(ResultCode.Success, await a.UseAsync(sword.uuid));
        Assert.Equal(ResultCode.Success, await a.UseAsync(axe.uuid));
        // Each of the three successful uses pushes one event, so the third holds the final state:
        // the axe has taken slot 0 from the sword, and the cap is untouched in slot 2.
        var events = await a.WaitForAsync<PlayerEquipChangeEvent>(l => l.Count >= 3);
        Assert.Equal([axe.uuid, 0, cap.uuid, 0, 0, 0, 0, 0, 0, 0, 0, 0], Items.Slots(events[2].equip));
        // Equipped already: nothing to do.
        Assert.Equal(ResultCode.GameError, await a.UseAsync(axe.uuid));
    }

    [Fact]
    public async Task A_shield_is_refused_without_a_sword_and_the_shield_skill()
    {
        var (a, _, _) = await server.NewPlayerAsync();
        await using var _a = a;
        var shield = (await server.GiveAsync(a, 0, Items.WoodenShield))[0];
        Assert.Equal(ResultCode.GameError, await a.UseAsync(shield.uuid));
        Assert.Equal(ResultCode.Success, await a.UseAsync((await a.FirstAsync(Items.WoodenSword)).uuid));
        // A sword alone is not enough: the shield skill is still at level 0.
        Assert.Equal(ResultCode.GameError, await a.UseAsync(shield.uuid));
        // A round trip used as a fence: messages on one connection arrive in order, so an event
        // the server sent before this answer has been received by now. Without it the check below
        // could pass just because it looked too early. It inspects the left hand alone, since
        // equipping the sword rightly produced an event.
        await a.RequestAsync<WorldInfoRes>(new WorldInfo());
        Assert.DoesNotContain(a.Events<PlayerEquipChangeEvent>(), e => e.equip.weaponLeftUUID != 0);
    }

    [Fact]
    public async Task Food_heals_up_to_the_maximum_and_is_used_up_and_at_full_hp_it_stays()
    {
        var (a, login, token) = await server.NewPlayerAsync();
        await using var _a = a;
        // Read from the master data, so the test follows a change to the berry's HP value.
        int heal = server.Rules.Item(Items.Berry)!.HP;
        Assert.True(heal > 0);
        // No equipment: VIT 5, so the maximum is 110.
        const int max = 110;
        // Tracks the HP the server should have after each berry.
        int hp = login.hp;
        var berries = (await a.BagAsync()).Where(i => i.itemID == Items.Berry).ToList();
        // Rounds up to the number of berries that fills the missing HP: with 7 HP missing and 5
        // per berry, (7 + 5 - 1) / 5 = 2. The berries a new player starts with come on top, which
        // leaves at least one to try at full HP.
        berries.AddRange(await server.GiveAsync(a, 0, Enumerable.Repeat(Items.Berry, (max - hp + heal - 1) / heal).ToArray()));
        foreach (var berry in berries)
        {
            if (hp >= max)
            {
                // At full HP the use must be refused before the berry is consumed, hence the look
                // into the bag.
                Assert.Equal(ResultCode.GameError, await a.UseAsync(berry.uuid));
                Assert.Contains(await a.BagAsync(), i => i.uuid == berry.uuid);
                continue;
            }
            Assert.Equal(ResultCode.Success, await a.UseAsync(berry.uuid));
            hp = Math.Min(hp + heal, max);
            // Waits for the expected value, not for a count of events. The last berry may heal
            // less than its full amount, because hp is capped at max.
            await a.WaitForAsync<PlayerHPEvent>(l => l.Any(e => e.hp == hp));
            await a.WaitForAsync<ItemRemoveEvent>(l => l.Any(e => e.items.Any(u => u.uuid == berry.uuid)));
            Assert.DoesNotContain(await a.BagAsync(), i => i.uuid == berry.uuid);
        }
        Assert.Equal(max, hp);
        // The loop compared pushed events; this login confirms that the server kept the same HP.
        Assert.Equal(max, (await server.ReloginAsync(token)).hp);
    }

    [Fact]
    public async Task Hair_dye_changes_the_stored_hair_colour_and_is_used_up()
    {
        var (a, _, token) = await server.NewPlayerAsync();
        await using var _a = a;
        var dye = (await server.GiveAsync(a, 0, Items.RedDye))[0];
        Assert.Equal(ResultCode.Success, await a.UseAsync(dye.uuid));
        Assert.DoesNotContain(await a.BagAsync(), i => i.uuid == dye.uuid);
        var other = await a.RequestAsync<OtherPlayerAvatarRes>(new OtherPlayerAvatarReq { playerUUID = a.PlayerUuid });
        // For a dye, the master data's skillLevel field holds the hair colour to apply. The colour
        // is read back through the avatar request that serves other players, here asked for the
        // player's own uuid.
        Assert.Equal(server.Rules.Item(Items.RedDye)!.skillLevel, other.avatar.hairColor);
        _ = token;
    }

    [Fact]
    public async Task Converting_pays_the_items_value_and_removes_it()
    {
        var (a, login, _) = await server.NewPlayerAsync();
        await using var _a = a;
        var coin = (await server.GiveAsync(a, 40, Items.OldCoin))[0];
        // Computes the expected pay with ItemRules itself, so this test covers the payment and
        // removal, while ItemRulesTests pins the amounts. The 0 after the quality is the power,
        // which also raises the value.
        int value = ItemRules.ConversionValue(new ItemState(coin.uuid, coin.itemID, coin.quality, 0, 0, 0, 0, 0), server.Rules.Item(Items.OldCoin)!);
        // With a value of 0, the balance checks below could not tell a paid conversion from an
        // unpaid one.
        Assert.True(value > 0);

        var res = await a.ConvertAsync(coin.uuid);
        Assert.Equal((ResultCode.Success, login.money + value), (res.result, res.money));
        await a.WaitForAsync<ItemRemoveEvent>(l => l.Any(e => e.items.Any(u => u.uuid == coin.uuid)));
        Assert.DoesNotContain(await a.BagAsync(), i => i.uuid == coin.uuid);
        // Once only.
        var again = await a.ConvertAsync(coin.uuid);
        // A refused conversion still reports the current balance, so it must equal the amount
        // after the first payment: not paid twice, and not zero.
        Assert.Equal((ResultCode.GameError, login.money + value), (again.result, again.money));
    }

    [Fact]
    public async Task An_equipped_item_is_not_converted()
    {
        var (a, login, _) = await server.NewPlayerAsync();
        await using var _a = a;
        var sword = await a.FirstAsync(Items.WoodenSword);
        Assert.Equal(ResultCode.Success, await a.UseAsync(sword.uuid));
        var res = await a.ConvertAsync(sword.uuid);
        Assert.Equal((ResultCode.GameError, login.money), (res.result, res.money));
        Assert.Contains(await a.BagAsync(), i => i.uuid == sword.uuid);
    }

    /// <summary>
    /// Which uuid the request names: one that is positive but made up, zero (the mark of an empty
    /// slot), a negative one, or a real item belonging to another player.
    /// </summary>
    public enum Whose { Bogus, Zero, Negative, Others }

    [Theory]
    [InlineData(Whose.Bogus)]
    [InlineData(Whose.Zero)]
    [InlineData(Whose.Negative)]
    [InlineData(Whose.Others)]
    public async Task Requests_for_items_the_player_does_not_own_change_nothing(Whose whose)
    {
        var (a, login, token) = await server.NewPlayerAsync();
        var (b, _, _) = await server.NewPlayerAsync();
        await using var _a = a;
        await using var _b = b;
        var bSword = await b.FirstAsync(Items.WoodenSword);
        // Puts the sword in b's hand, so that in the Others case the take-off request names an
        // item that really is equipped, only by someone else.
        Assert.Equal(ResultCode.Success, await b.UseAsync(bSword.uuid));
        int uuid = whose switch
        {
            Whose.Bogus => 987_654_321,
            Whose.Zero => 0,
            Whose.Negative => -5,
            _ => bSword.uuid,
        };
        // Sorted, so that the comparison depends on which items are in the bag and not on the
        // order the server lists them in.
        var bagBefore = (await a.BagAsync()).Select(i => i.uuid).Order().ToList();
        var bBagBefore = (await b.BagAsync()).Select(i => i.uuid).Order().ToList();

        Assert.Equal(ResultCode.GameError, await a.UseAsync(uuid));
        Assert.Equal(ResultCode.GameError, await a.TakeOffAsync(uuid));
        var conv = await a.ConvertAsync(uuid);
        Assert.Equal((ResultCode.GameError, login.money), (conv.result, conv.money));

        // The same fence as in the shield test: after this answer, an event wrongly caused by the
        // three requests would already be in the lists. The sword b equipped reaches a as an
        // OtherEquipChangeEvent, so it does not disturb the first check.
        await a.RequestAsync<WorldInfoRes>(new WorldInfo());
        Assert.Empty(a.Events<PlayerEquipChangeEvent>());
        Assert.Empty(a.Events<ItemRemoveEvent>());
        Assert.Equal(bagBefore, (await a.BagAsync()).Select(i => i.uuid).Order().ToList());
        Assert.Equal(bBagBefore, (await b.BagAsync()).Select(i => i.uuid).Order().ToList());
        var relog = await server.ReloginAsync(token);
        Assert.Equal((login.money, login.hp), (relog.money, relog.hp));
        Assert.All(Items.Slots(relog.equip), u => Assert.Equal(0, u));
    }

    [Theory]
    [InlineData(Items.Wood)]
    [InlineData(Items.Potion)]
    public async Task Materials_and_recovery_items_are_not_used(ushort itemId)
    {
        // The player does own the item here, so the refusal comes from its kind and not from a
        // missing uuid.
        var (a, _, _) = await server.NewPlayerAsync();
        await using var _a = a;
        var item = (await server.GiveAsync(a, 0, itemId))[0];
        Assert.Equal(ResultCode.GameError, await a.UseAsync(item.uuid));
        Assert.Contains(await a.BagAsync(), i => i.uuid == item.uuid);
    }

    [Fact]
    public async Task Respawn_only_after_death_back_on_the_start_tile_with_full_hp()
    {
        var (a, _, token) = await server.NewPlayerAsync();
        await using var _a = a;
        // Moves off the start tile first; otherwise a respawn that left the player in place would
        // look correct.
        await a.RequestAsync<PlayerMoveRes>(new PlayerMove { posX = 30, posY = -20 });
        var alive = await a.RequestAsync<PlayerRespawnRes>(new PlayerRespawnReq());
        Assert.Equal(ResultCode.GameError, alive.result);

        Assert.Equal(ResultCode.Success, (await a.RequestAsync<PlayerForceDownRes>(new PlayerForceDownReq())).result);
        // The HP of 0 is what makes the player dead. Until it is reached, eating and a second
        // force-down would not be refused for the reason tested here.
        await a.WaitForAsync<PlayerHPEvent>(l => l.Any(e => e.hp == 0));
        // Dead players do not eat.
        Assert.Equal(ResultCode.GameError, await a.UseAsync((await a.FirstAsync(Items.Berry)).uuid));
        Assert.Equal(ResultCode.GameError, (await a.RequestAsync<PlayerForceDownRes>(new PlayerForceDownReq())).result);

        var back = await a.RequestAsync<PlayerRespawnRes>(new PlayerRespawnReq());
        Assert.Equal((ResultCode.Success, PlayerGrain.RespawnX, PlayerGrain.RespawnY), (back.result, back.PosX, back.PosY));
        Assert.Equal(ResultCode.GameError, (await a.RequestAsync<PlayerRespawnRes>(new PlayerRespawnReq())).result);
        var relog = await server.ReloginAsync(token);
        // 110 is the maximum for a player with no equipment (VIT 5), so the login shows full HP
        // and the respawn tile as the server holds them.
        Assert.Equal((110, PlayerGrain.RespawnX, PlayerGrain.RespawnY), (relog.hp, relog.posX, relog.posY));
    }
}

/// <summary>Equipment, conversions and respawns are stored before they are answered.</summary>
public sealed class ItemDurabilityTests(ItemRestartServer server) : IClassFixture<ItemRestartServer>
{
    [Fact]
    public async Task A_restart_keeps_equipment_money_and_converted_items_gone()
    {
        var (a, login, token) = await server.NewPlayerAsync();
        var sword = await a.FirstAsync(Items.WoodenSword);
        // Finds the starting club by its kind, so no id is needed. It is converted while the sword
        // stays equipped, because an equipped item would be refused.
        var club = (await a.BagAsync()).First(i => server.Rules.Item(i.itemID)!.type == GameDefine.eItemType.Club);
        Assert.Equal(ResultCode.Success, await a.UseAsync(sword.uuid));
        var conv = await a.ConvertAsync(club.uuid);
        Assert.Equal(ResultCode.Success, conv.result);
        // Closed by hand and not by await using, because the connection has to end before the
        // restart. From here on the token is the only thing carried over.
        await a.DisposeAsync();

        await server.RestartAsync();

        var relog = await server.ReloginAsync(token);
        Assert.Equal(ResultCode.Success, relog.result);
        Assert.Equal(sword.uuid, relog.equip.weaponRightUUID);
        Assert.Equal(conv.money, relog.money);
        Assert.True(relog.money > login.money);
        // ReloginAsync has closed its connection by now, and the bag can be asked for only by a
        // logged-in client, so this one logs in and stays open.
        var c = await TestClient.ConnectAsync(server.Server.GamePort);
        await using var _c = c;
        await c.RequestAsync<PlayerLoginRes>(new PlayerLogin { backendID = token });
        var bag = await c.BagAsync();
        Assert.DoesNotContain(bag, i => i.uuid == club.uuid);
        Assert.Contains(bag, i => i.uuid == sword.uuid);
    }
}
