/*
 * Tests the enhancement of equipment: the chance table directly, and whole attempts over TCP.
 * EnhanceServer swaps the random roll for a field that each test sets before its request, which
 * fixes the outcome. The tests then compare the answer with the bag and the removal events. The
 * roll belongs to the shared server, so these tests must not run side by side; xUnit runs those of
 * one class in turn.
 */
using Network;
using Tovalia.Server.Tests.Support;
using Tovalia.Server.World;

namespace Tovalia.Server.Tests;

/// <summary>A world whose enhancement roll the test sets: 0 succeeds at every chance, 99 fails every one.</summary>
public sealed class EnhanceServer : ItemServer
{
    /// <summary>
    /// Volatile because the test writes it on one thread and the server reads it on another.
    /// </summary>
    public volatile int Roll;

    protected override void Configure(Hosting.ServerOptions options)
    {
        base.Configure(options);
        // The lambda reads the field at each attempt, so a value set after the server has started
        // still counts.
        options.EnhanceRoll = _ => Roll;
    }
}

public sealed class EnhanceRulesTests
{
    /// <summary>
    /// Level 0 has 90 percent and each level takes off 10, so level 8 has 10. From 9 on it is 0,
    /// and it does not go negative even at 200.
    /// </summary>
    [Theory]
    [InlineData(0, 90)]
    [InlineData(1, 80)]
    [InlineData(8, 10)]
    [InlineData(9, 0)]
    [InlineData(200, 0)]
    public void The_chance_falls_by_ten_a_level_and_ends_at_the_cap(byte power, int percent) =>
        Assert.Equal(percent, EnhanceRules.Percent(power));
}

/// <summary>Enhancement over TCP: one material per attempt, the level rises only on success, refusals change nothing.</summary>
[Collection("enhance")]
public sealed class EnhanceTests(EnhanceServer server) : IClassFixture<EnhanceServer>
{
    private static async Task<ResultCode> PowerUpAsync(TestClient c, int uuid) =>
        (await c.RequestAsync<ItemPowerUpRes>(new ItemPowerUpReq(uuid))).result;

    private static async Task<int> StonesAsync(TestClient c) => (await c.BagAsync()).Count(i => i.itemID == EnhanceRules.MaterialId);

    /// <summary>
    /// A new sword is at level 0 with a chance of 90, and a roll below the chance succeeds: 89 is
    /// the last success and 90 the first failure.
    /// </summary>
    [Theory]
    [InlineData(0, ResultCode.Success, 1)]
    [InlineData(89, ResultCode.Success, 1)]
    [InlineData(90, ResultCode.GameError, 0)]
    [InlineData(99, ResultCode.GameError, 0)]
    public async Task An_attempt_uses_one_material_and_raises_the_level_only_when_it_succeeds(int roll, ResultCode expected, byte power)
    {
        server.Roll = roll;
        var (a, _, _) = await server.NewPlayerAsync();
        await using var _a = a;
        var sword = (await server.GiveAsync(a, 30, Items.WoodenSword))[0];
        int stones = await StonesAsync(a);
        Assert.True(stones > 0);
        // Noted before the attempt, because the stone used must be the first one in the bag.
        int firstStone = (await a.BagAsync()).First(i => i.itemID == EnhanceRules.MaterialId).uuid;

        Assert.Equal(expected, await PowerUpAsync(a, sword.uuid));

        // The material's removal is already there when the verdict arrives.
        Assert.Equal([firstStone], a.Events<ItemRemoveEvent>().SelectMany(e => e.items).Select(u => u.uuid));
        // One stone is gone after a failed roll as well as after a success.
        Assert.Equal(stones - 1, await StonesAsync(a));
        var after = (await a.BagAsync()).Single(i => i.uuid == sword.uuid);
        Assert.Equal((power, (ushort)30), (after.power, after.quality));
    }

    [Fact]
    public async Task Nine_is_the_cap_and_a_worn_weapons_new_level_is_seen_by_others()
    {
        server.Roll = 0;
        var (a, _, _) = await server.NewPlayerAsync();
        var (b, _, _) = await server.NewPlayerAsync();
        await using var _a = a;
        await using var _b = b;
        var sword = (await server.GiveAsync(a, 0, Items.WoodenSword))[0];
        Assert.Equal(ResultCode.Success, await a.UseAsync(sword.uuid));
        // Nine stones come on top of the starter ones, so some are left at the cap and the refusal
        // there cannot be for lack of material.
        await server.GiveAsync(a, 0, Enumerable.Repeat(EnhanceRules.MaterialId, 9).ToArray());
        // Nine successes lead from level 0 to 9; a roll of 0 still succeeds at the 10 percent of
        // the last step.
        for (int i = 1; i <= EnhanceRules.MaxPower; i++) Assert.Equal(ResultCode.Success, await PowerUpAsync(a, sword.uuid));
        int stones = await StonesAsync(a);

        Assert.Equal(ResultCode.GameError, await PowerUpAsync(a, sword.uuid));
        Assert.Equal(stones, await StonesAsync(a));
        Assert.Equal(EnhanceRules.MaxPower, (await a.BagAsync()).Single(i => i.uuid == sword.uuid).power);
        // Waits for level 9 itself, as events for lower levels may arrive first.
        var seen = await b.WaitForAsync<OtherEquipChangeEvent>(l => l.Any(e => e.playerUUID == a.PlayerUuid && e.equip.weaponRightEnhance == 9));
        Assert.Equal(Items.WoodenSword, seen.Last(e => e.playerUUID == a.PlayerUuid).equip.weaponRight);
    }

    public enum Bad { NotEquipment, NoMaterial, OtherPlayers, Unknown, TheMaterialItself }

    [Theory]
    [InlineData(Bad.NotEquipment)]
    [InlineData(Bad.NoMaterial)]
    [InlineData(Bad.OtherPlayers)]
    [InlineData(Bad.Unknown)]
    [InlineData(Bad.TheMaterialItself)]
    public async Task A_refused_attempt_uses_nothing(Bad bad)
    {
        server.Roll = 0;
        var (a, _, _) = await server.NewPlayerAsync();
        var (b, _, _) = await server.NewPlayerAsync();
        await using var _a = a;
        await using var _b = b;
        // NoMaterial takes the default branch: a good sword of the player's own, so that the
        // missing stone is the only reason to refuse. In the other cases the starter stones are
        // still there, and the target is the reason.
        int target = bad switch
        {
            Bad.NotEquipment => (await server.GiveAsync(a, 0, Items.Wood))[0].uuid,
            Bad.OtherPlayers => (await server.GiveAsync(b, 0, Items.WoodenSword))[0].uuid,
            Bad.Unknown => 1_999_999_998,
            Bad.TheMaterialItself => (await a.BagAsync()).First(i => i.itemID == EnhanceRules.MaterialId).uuid,
            _ => (await server.GiveAsync(a, 0, Items.WoodenSword))[0].uuid,
        };
        if (bad == Bad.NoMaterial)
        {
            var stones = (await a.BagAsync()).Where(i => i.itemID == EnhanceRules.MaterialId).Select(i => i.uuid).ToList();
            foreach (var stone in stones)
                Assert.Equal(ResultCode.Success, (await a.ConvertAsync(stone)).result);
            // The removals are events and may come after the answers; counted before they are in, they would pass
            // for removals the refused attempt made.
            await a.WaitForAsync<ItemRemoveEvent>(l => stones.All(u => l.Any(e => e.items.Any(p => p.uuid == u))));
        }
        var before = (await a.BagAsync()).Select(i => (i.uuid, i.power)).ToList();
        // The NoMaterial case has already caused removals, so the count is compared with this one
        // and not with zero.
        int removals = a.Events<ItemRemoveEvent>().Count;

        Assert.Equal(ResultCode.GameError, await PowerUpAsync(a, target));

        Assert.Equal(before, (await a.BagAsync()).Select(i => (i.uuid, i.power)).ToList());
        Assert.Equal(removals, a.Events<ItemRemoveEvent>().Count);
        // The first player's bag cannot show whether the other player's sword was raised, so its
        // owner's bag is checked.
        if (bad == Bad.OtherPlayers) Assert.Equal(0, (await b.BagAsync()).Single(i => i.uuid == target).power);
    }
}
