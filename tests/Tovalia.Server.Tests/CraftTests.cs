/*
 * Tests crafting from request to bag, experience and nearby players, with the success roll under
 * the test's control. The fixture hands the server a roll function that reads a field, so each
 * test sets the field before it crafts. Materials are put in the bag by the fixture, named by uuid
 * in the request, and the result is read from the reply, the events and a fresh bag listing. A
 * separate class repeats a craft across a server restart.
 */
using Network;
using Tovalia.Server.Tests.Support;
using Tovalia.Server.World;
using Tovalia.Shared;
using static Tovalia.Shared.GameDefine;

namespace Tovalia.Server.Tests;

/// <summary>A world whose craft roll the test sets: 0 always succeeds, 99 fails every chance below 100.</summary>
public class CraftServer : ItemServer
{
    /// <summary>
    /// Volatile because the test writes it and the server reads it on another thread. The server is
    /// shared by the class, so a test that relies on the roll must set it and not trust the value
    /// left by the last one.
    /// </summary>
    public volatile int Roll;

    protected override void Configure(Hosting.ServerOptions options)
    {
        base.Configure(options);
        // The function reads the field on every call, so a new value takes effect without
        // restarting the server.
        options.CraftRoll = _ => Roll;
    }
}

public sealed class CraftRestartServer : CraftServer;

internal static class Crafts
{
    // Woodworking at level 0: two wood make a board.
    public const ushort Board = 30;
    /// <summary>
    /// An item id, to be compared with the product; that it equals the recipe id above is no rule,
    /// and the two are not interchangeable.
    /// </summary>
    public const ushort BoardProduct = 30;
    public const ushort WoodworkSkill = 102;
    // Smithing at level 3: two iron ore and charcoal make an iron ingot.
    public const ushort IronIngot = 2;
    /// <summary>
    /// Item ids, not recipe ids: the ingot takes two of the first and one of the second.
    /// </summary>
    public const ushort IronOre = 6, Charcoal = 23;

    /// <summary>
    /// Sends the uuids just as given, with duplicates, zeros and foreign items left in, so the
    /// refusal tests can use it too.
    /// </summary>
    public static Task<CraftItemRes> CraftAsync(this TestClient c, ushort recipe, params int[] uuids) =>
        c.RequestAsync<CraftItemRes>(new CraftItemReq
        {
            craftID = recipe,
            materials = uuids.Select(u => new CraftMaterialPacket { itemUUID = u }).ToList(),
        });

    /// <summary>
    /// Returns 0 when the player has no entry for the skill, so a skill never practised and one
    /// with no experience look alike.
    /// </summary>
    public static async Task<ushort> SkillExpAsync(this TestClient c, ushort skill) =>
        (await c.RequestAsync<SkillListInfoRes>(new SkillListInfoReq())).skills.FirstOrDefault(s => s.skillID_ == skill)?.exp_ ?? 0;
}

/// <summary>Crafting over TCP: the player's own materials make the product; anything else is refused with nothing changed.</summary>
public sealed class CraftTests(CraftServer server) : IClassFixture<CraftServer>
{
    [Fact]
    public async Task A_success_consumes_the_materials_adds_the_product_grants_experience_and_shows_the_craft_nearby()
    {
        server.Roll = 0;
        var (a, _, _) = await server.NewPlayerAsync();
        var (b, _, _) = await server.NewPlayerAsync();
        await using var _a = a;
        await using var _b = b;
        var wood = await server.GiveAsync(a, 50, Items.Wood, Items.Wood);

        var res = await a.CraftAsync(Crafts.Board, wood[0].uuid, wood[1].uuid);

        Assert.Equal(ResultCode.Success, res.result);
        // Success alone is not enough, since a failed roll gives the same result code; the item id
        // tells the two apart.
        Assert.Equal(Crafts.BoardProduct, res.item.itemID);
        // Same level as the recipe: the materials' mean quality.
        Assert.Equal(50, res.item.quality);
        // The bag's changes reach the player before the verdict.
        var removed = a.Events<ItemRemoveEvent>().SelectMany(e => e.items).Select(u => u.uuid).ToList();
        // Compares the order too: the removals must come in the order in which the request named
        // the materials.
        Assert.Equal([wood[0].uuid, wood[1].uuid], removed);
        Assert.Contains(a.Events<ItemAddEvent>().SelectMany(e => e.items), i => i.uuid == res.item.uuid && i.itemID == Crafts.BoardProduct);
        // Two pieces of wood were used, so the gain is twice the amount per material; the skill
        // list is checked for the same figure below.
        Assert.Contains(a.Events<SkillUpEvent>(), e => e.id == Crafts.WoodworkSkill && e.exp == 2 * CraftRules.ExpPerMaterial);
        var bag = await a.BagAsync();
        Assert.DoesNotContain(bag, i => i.uuid == wood[0].uuid || i.uuid == wood[1].uuid);
        Assert.Contains(bag, i => i.uuid == res.item.uuid && i.quality == 50);
        Assert.Equal(2 * CraftRules.ExpPerMaterial, await a.SkillExpAsync(Crafts.WoodworkSkill));

        var seen = await b.WaitForAsync<OtherPlayerActionStartEvent>(l => l.Any(e => e.playerUUID == a.PlayerUuid));
        Assert.Equal((byte)eActionType.Craft, seen.First(e => e.playerUUID == a.PlayerUuid).actType);
        // The crafter must not be sent its own action. This is checked after the other player has
        // seen it, when the event has certainly gone out.
        Assert.DoesNotContain(a.Events<OtherPlayerActionStartEvent>(), e => e.playerUUID == a.PlayerUuid);
    }

    [Fact]
    public async Task A_failed_roll_uses_up_the_materials_and_makes_nothing()
    {
        // With 99 the board recipe fails only if its chance is below 100, so this test also
        // depends on the recipe's data.
        server.Roll = 99;
        var (a, _, _) = await server.NewPlayerAsync();
        await using var _a = a;
        var wood = await server.GiveAsync(a, 0, Items.Wood, Items.Wood);
        int before = (await a.BagAsync()).Count;

        var res = await a.CraftAsync(Crafts.Board, wood[0].uuid, wood[1].uuid);

        Assert.Equal(ResultCode.Success, res.result);
        // The request itself was valid, so the result is Success; an item id of 0 is how the reply
        // says that nothing was made.
        Assert.Equal(0, res.item.itemID);
        var bag = await a.BagAsync();
        // The count was taken after the wood was given, so a drop of exactly two means that both
        // pieces went and nothing was added.
        Assert.Equal(before - 2, bag.Count);
        Assert.DoesNotContain(a.Events<ItemAddEvent>().SelectMany(e => e.items), i => i.itemID == Crafts.BoardProduct);
        Assert.Equal(2 * CraftRules.ExpPerMaterialOnFailure, await a.SkillExpAsync(Crafts.WoodworkSkill));
    }

    public enum Bad { ForeignItem, UnknownUuid, ZeroUuid, SameItemTwice, OneMissing, OneExtra, WrongKind, UnknownRecipe, LevelTooLow }

    [Theory]
    [InlineData(Bad.ForeignItem)]
    [InlineData(Bad.UnknownUuid)]
    [InlineData(Bad.ZeroUuid)]
    [InlineData(Bad.SameItemTwice)]
    [InlineData(Bad.OneMissing)]
    [InlineData(Bad.OneExtra)]
    [InlineData(Bad.WrongKind)]
    [InlineData(Bad.UnknownRecipe)]
    [InlineData(Bad.LevelTooLow)]
    public async Task A_craft_that_is_not_the_players_own_exact_materials_is_refused_and_changes_nothing(Bad bad)
    {
        // A roll that always succeeds rules out bad luck, so what stops the craft must be the
        // check on the request.
        server.Roll = 0;
        var (a, _, _) = await server.NewPlayerAsync();
        var (other, _, _) = await server.NewPlayerAsync();
        await using var _a = a;
        await using var _o = other;
        var wood = await server.GiveAsync(a, 10, Items.Wood, Items.Wood, Items.Wood);
        var theirs = await server.GiveAsync(other, 10, Items.Wood);
        // A complete set for the ingot recipe, so in the LevelTooLow case the new character's
        // skill level is all that stands in the way.
        var ore = await server.GiveAsync(a, 10, Crafts.IronOre, Crafts.IronOre, Crafts.Charcoal);
        var sword = await a.FirstAsync(Items.WoodenSword);
        // Most arms take the valid pair of wood and spoil one thing: an extra piece, a missing
        // one, a repeated uuid. LevelTooLow has no arm of its own and falls to the last one, so a
        // value added to the enum without an arm would quietly test the level again.
        var (recipe, uuids) = bad switch
        {
            Bad.ForeignItem => (Crafts.Board, new[] { wood[0].uuid, theirs[0].uuid }),
            Bad.UnknownUuid => (Crafts.Board, new[] { wood[0].uuid, 999_999_999 }),
            Bad.ZeroUuid => (Crafts.Board, new[] { wood[0].uuid, 0 }),
            Bad.SameItemTwice => (Crafts.Board, new[] { wood[0].uuid, wood[0].uuid }),
            Bad.OneMissing => (Crafts.Board, new[] { wood[0].uuid }),
            Bad.OneExtra => (Crafts.Board, new[] { wood[0].uuid, wood[1].uuid, wood[2].uuid }),
            Bad.WrongKind => (Crafts.Board, new[] { wood[0].uuid, sword.uuid }),
            Bad.UnknownRecipe => ((ushort)60000, new[] { wood[0].uuid, wood[1].uuid }),
            _ => (Crafts.IronIngot, ore.Select(o => o.uuid).ToArray()),
        };
        // Both bags are recorded, because a craft with a foreign item could also take it from its
        // owner. The later comparison is by sequence, so a change of order fails as well.
        var bagBefore = (await a.BagAsync()).Select(i => i.uuid).ToList();
        var theirsBefore = (await other.BagAsync()).Select(i => i.uuid).ToList();

        var res = await a.CraftAsync(recipe, uuids);

        Assert.Equal(ResultCode.GameError, res.result);
        Assert.Equal(0, res.item.itemID);
        Assert.Equal(bagBefore, (await a.BagAsync()).Select(i => i.uuid));
        Assert.Equal(theirsBefore, (await other.BagAsync()).Select(i => i.uuid));
        // The bag replies above came after the craft on the same connection, so a removal sent for
        // it would have been received by now.
        Assert.Empty(a.Events<ItemRemoveEvent>());
        Assert.Empty(a.Events<SkillUpEvent>());
        Assert.False(a.Closed);
    }

    [Fact]
    public async Task A_new_character_can_craft_the_first_beginners_recipe_from_its_starting_bag()
    {
        server.Roll = 0;
        var (a, _, _) = await server.NewPlayerAsync();
        await using var _a = a;
        // Picked from the server's own master data, so the test follows the data when recipes
        // change. A recipe without materials would prove nothing about the starting bag and is
        // passed over.
        var recipe = server.Rules.Master.itemCraftMaster.GetList().First(r => r.skillLevel == 0 && r.materials.Count > 0);
        var bag = await a.BagAsync();
        var picked = new List<int>();
        // The check against the picked uuids matters when a recipe lists the same material twice:
        // without it, the first matching item would be chosen both times and the craft refused.
        // First throws if the starting bag lacks a material.
        foreach (var m in recipe.materials)
            picked.Add(bag.First(i => i.itemID == m && !picked.Contains(i.uuid)).uuid);

        var res = await a.CraftAsync(recipe.id, picked.ToArray());

        Assert.Equal(recipe.createItemID, res.item.itemID);
    }
}

public sealed class CraftDurabilityTests(CraftRestartServer server) : IClassFixture<CraftRestartServer>
{
    [Fact]
    public async Task A_restart_keeps_the_product_the_used_materials_gone_and_the_experience()
    {
        server.Roll = 0;
        var (a, _, token) = await server.NewPlayerAsync();
        var wood = await server.GiveAsync(a, 30, Items.Wood, Items.Wood);
        var res = await a.CraftAsync(Crafts.Board, wood[0].uuid, wood[1].uuid);
        Assert.Equal(Crafts.BoardProduct, res.item.itemID);
        // The session ends before the restart, so what is read afterwards comes from the server's
        // stored state through a new login.
        await a.DisposeAsync();

        await server.RestartAsync();

        // The port is read from the fixture after the restart, so the client reaches the server
        // now running.
        var c = await TestClient.ConnectAsync(server.Server.GamePort);
        await using var _c = c;
        Assert.Equal(ResultCode.Success, (await c.RequestAsync<PlayerLoginRes>(new PlayerLogin { backendID = token })).result);
        var bag = await c.BagAsync();
        // The uuid, kind and quality must all survive; 30 is the mean of two pieces of wood of
        // quality 30. The check after it makes sure that the used wood has not come back.
        Assert.Contains(bag, i => i.uuid == res.item.uuid && i.itemID == Crafts.BoardProduct && i.quality == 30);
        Assert.DoesNotContain(bag, i => i.uuid == wood[0].uuid || i.uuid == wood[1].uuid);
        Assert.Equal(2 * CraftRules.ExpPerMaterial, await c.SkillExpAsync(Crafts.WoodworkSkill));
    }
}
