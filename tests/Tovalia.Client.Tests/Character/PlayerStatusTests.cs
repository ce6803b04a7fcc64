/*
 * Checks the figures a player derives from its equipment, skills and bag, and the calls that
 * change its HP, items and money. Each test builds a PlayerWorld, fills the bag, and then equips
 * entries by uuid, since the stats are worked out from the bag's items when the equipment is set
 * up. Expected numbers follow from the item table in PlayerWorld and a base of 5 in each stat. The
 * last tests answer requests from a FakeGameServer and run the host until the returned task
 * completes.
 */
using Microsoft.Xna.Framework;
using Network;
using Tovalia.Client.Tests.Field;
using World.Object;
using static Tovalia.Shared.GameDefine;

namespace Tovalia.Client.Tests.Character;

public sealed class PlayerStatusTests
{
    /// <summary>
    /// The order is that of the item table's columns, so an expected tuple can be added up straight
    /// from a row.
    /// </summary>
    private static (int, int, int, int, int) Stats(CLPlayer p) => (p.STR, p.VIT, p.DEX, p.AGI, p.INT);

    [Fact]
    public void No_equipment_gives_base_stats_and_fists()
    {
        var w = new PlayerWorld();
        Assert.Equal(0, w.Player.HPMAX);   // until the equipment set-up has run
        w.Equip();
        Assert.Equal((5, 5, 5, 5, 5), Stats(w.Player));
        Assert.Equal(110, w.Player.HPMAX);
        Assert.Equal((1, 1, false), (w.Player.GetRWeaponSkillID(), w.Player.GetOriginalSkillID(), w.Player.IsDouble));
        w.Host.RunUntil(() => w.Animation.Set is not null, 10);   // the set loads in a later frame
        Assert.Equal(AnimationManager.FistPath, w.Animation.Set);
    }

    /// <summary>
    /// A second sword gives a quarter of each stat, cut to a whole number: STR 7 / 4 is 1.75 and
    /// counts as 1. STR is thus 5 + 10 + 1 = 16, VIT 5 + 2 + 1 = 8 and DEX 5 + 2 = 7.
    /// </summary>
    [Fact]
    public void Two_swords_use_the_dual_set_and_the_left_one_adds_a_quarter()
    {
        var w = new PlayerWorld();
        w.Bag((10, 1), (11, 6));
        w.Equip(right: 10, left: 11);
        Assert.Equal((7, true), (w.Player.GetOriginalSkillID(), w.Player.IsDouble));
        w.Host.RunUntil(() => w.Animation.Set is not null, 10);   // the set loads in a later frame
        Assert.Equal(AnimationManager.DoubleSwordPath, w.Animation.Set);
        // right sword STR 10 VIT 2; left sword STR 7 (adds 1), VIT 4 (1), DEX 8 (2)
        Assert.Equal((16, 8, 7, 5, 5), Stats(w.Player));
        // The maximum fits 100 + 2 × VIT: 110 for VIT 5, 116 for 8 and 126 for 13.
        Assert.Equal(116, w.Player.HPMAX);
    }

    /// <summary>
    /// Unlike a second sword, the shield counts in full: STR 5 + 10 + 3 = 18 and VIT 5 + 2 + 6 =
    /// 13. The pair still uses skill 2, the sword's own, and not 7 as two swords do.
    /// </summary>
    [Fact]
    public void A_shield_adds_its_full_stats_and_needs_the_shield_skill()
    {
        var w = new PlayerWorld();
        w.Bag((10, 1), (12, 2));
        w.Equip(right: 10, left: 12);
        Assert.Equal((18, 13, 6, 6, 6), Stats(w.Player));
        Assert.Equal(126, w.Player.HPMAX);
        Assert.Equal(2, w.Player.GetOriginalSkillID());
        Assert.False(w.Player.IsCanBeEquippedShield);
        w.Skills.SetSkillUp(8, 100);
        Assert.True(w.Player.IsCanBeEquippedShield);
    }

    /// <summary>
    /// The axe's STR of 5 is ignored in the left hand. The helmet's 1 STR and 3 VIT are added,
    /// giving STR 5 + 10 + 1 = 16 and VIT 5 + 2 + 3 = 10.
    /// </summary>
    [Fact]
    public void A_left_hand_that_is_neither_sword_nor_shield_adds_nothing_but_armour_counts()
    {
        var w = new PlayerWorld();
        w.Bag((10, 1), (13, 8), (14, 7));
        w.Equip(right: 10, left: 13, head: 14);
        Assert.Equal((16, 10, 5, 5, 5), Stats(w.Player));
        w.Host.RunUntil(() => w.Animation.Set is not null, 10);   // the set loads in a later frame
        Assert.Equal(AnimationManager.SwordPath, w.Animation.Set);
    }

    /// <summary>
    /// A hundred points of experience make one level, and the sword has STR 10 and asks for level
    /// 7. The factor is level / 2.5, less one for each missing level: level 5 gives 2 - 2 = 0,
    /// level 7 gives 2.8 with nothing taken off.
    /// </summary>
    [Theory]
    [InlineData(500, 0)]    // 10 × (5 / 2.5 − 2)
    [InlineData(700, 28)]   // 10 × 2.8
    [InlineData(0, -70)]    // 10 × (0 − 7): seven levels missing
    public void WeaponATK_scales_with_the_skill_and_penalises_missing_levels(int exp, int expected)
    {
        var w = new PlayerWorld();
        w.Bag((10, 1));
        w.Equip(right: 10);
        w.Skills.SetSkillUp(2, (ushort)exp);
        Assert.Equal(expected, w.Player.WeaponATK);
        // STR is 5 + 10 = 15, so the rows give 30, 58 and, from 30 - 70 = -40, the floor of 0.
        Assert.Equal(Math.Max(w.Player.STR * 2 + expected, 0), w.Player.ATK);
    }

    [Fact]
    public void ATK_never_goes_below_zero()
    {
        var w = new PlayerWorld();
        w.Bag((10, 1));
        w.Equip(right: 10);
        // Proves that the raw sum is negative, without which a result of 0 would say nothing about
        // the floor.
        Assert.True(w.Player.STR * 2 + w.Player.WeaponATK < 0);
        Assert.Equal(0, w.Player.ATK);
    }

    /// <summary>
    /// Two stones weigh exactly 200, which is allowed. One herb makes 201 and tips it over, until
    /// skill 1001 lifts the limit to 208.
    /// </summary>
    [Fact]
    public void Weight_exactly_at_the_limit_is_not_over()
    {
        var w = new PlayerWorld();
        w.Bag((20, 9), (21, 9));
        Assert.Equal(200, w.Player.GetLimitWeight());
        Assert.False(w.Player.WeightOver);
        w.Game.ItemBag.AddItem(new ItemPacket { uuid = 22, itemID = 4 });
        Assert.True(w.Player.WeightOver);
        w.Skills.SetSkillUp(1001, 100);
        Assert.Equal(208, w.Player.GetLimitWeight());
        Assert.False(w.Player.WeightOver);
    }

    /// <summary>
    /// Empty slots are listed too: three are filled, yet 12 entries come back. The status list has
    /// one fewer because it leaves out the left hand, whose stats follow rules of their own.
    /// </summary>
    [Fact]
    public void Equip_lists_and_IsEquip()
    {
        var w = new PlayerWorld();
        w.Equip(right: 10, left: 11, head: 14);
        Assert.Equal(12, w.Player.GetEquipItem().Count);
        Assert.Equal(11, w.Player.GetEquipStatus().Count);
        Assert.DoesNotContain(11, w.Player.GetEquipStatus());
        Assert.True(w.Player.IsEquip(11));
        Assert.False(w.Player.IsEquip(99));
    }

    /// <summary>
    /// The text is the bare difference without a sign, so only the colour tells loss from gain. An
    /// unchanged value logs nothing, and neither does setting HP directly, or Assert.Single would
    /// find two entries.
    /// </summary>
    [Theory]
    [InlineData(100, 75, "25", true)]
    [InlineData(75, 100, "25", false)]
    [InlineData(100, 100, null, false)]
    public void ChangeHP_shows_the_amount_lost_in_red_and_gained_in_green(int from, int to, string? text, bool red)
    {
        var w = new PlayerWorld();
        w.Player.HP = from;
        w.Player.ChangeHP(to);
        Assert.Equal(to, w.Player.HP);
        if (text is null) Assert.Empty(w.UpLog.Logs);
        else Assert.Equal((text, red ? Color.Red : Color.Lime), Assert.Single(w.UpLog.Logs));
    }

    /// <summary>
    /// The registry makes a player of its own here, separate from the one PlayerWorld spawned, so
    /// the checks read manager.Player. The sword brings its STR to 5 + 10 = 15.
    /// </summary>
    [Fact]
    public void The_server_equipment_event_reaches_the_player_and_recomputes_its_stats()
    {
        var w = new PlayerWorld();
        w.Bag((10, 1));
        var manager = new Tovalia.Engine.SceneObject("CM").AddComponent<CharacterManager>();
        Assert.Null(((ICharacterEventReceiver)manager).Player);
        var login = new PlayerLoginRes { playerUUID = 9, playerName = "勇者", posX = 4, posY = 4, hp = 50 };
        var obj = manager.InstancePlayer(login);
        Assert.NotNull(obj);
        var receiver = ((ICharacterEventReceiver)manager).Player!;
        receiver.SetupEquip(new PlayerEquipData { weaponRightUUID = 10 });
        Assert.Equal(15, manager.Player!.STR);
        receiver.ChangeHP(20);
        Assert.Equal(20, manager.Player.HP);
        Assert.Same(manager.Player, manager.GetCharacter(9));
        Assert.Null(manager.GetCharacter(8));
        Assert.Equal("勇者", manager.Player.PlayerHUD!.ShownName);
    }

    [Theory]
    [InlineData(4, false)]   // Recovery: not sent
    [InlineData(3, false)]   // Material: not sent
    [InlineData(5, true)]    // Food
    [InlineData(1, true)]    // a sword is equipped through the same request
    public void ItemUse_sends_only_food_hair_colour_and_equipment(ushort itemId, bool sent)
    {
        var w = new PlayerWorld();
        using var server = new FakeGameServer();
        server.Answer(PacketID.ItemUse, () => new ItemUseRes());
        TestWorld.Connect(w.Host, server);
        w.Bag((30, itemId));
        var task = w.Player.ItemUse(30);
        var missing = w.Player.ItemUse(31);   // not in the bag: nothing, and completes
        Assert.True(missing.IsCompleted);
        if (sent) Assert.True(w.Host.RunReal(() => task.IsCompleted));
        else
        {
            Assert.True(task.IsCompleted);
            // The condition can't come true, so this just lets 0.3 seconds go by, time for a
            // wrongly sent request to reach the server.
            w.Host.RunReal(() => false, 0.3);
        }
        Assert.Equal(sent, server.Requests.Contains(PacketID.ItemUse));
    }

    /// <summary>
    /// Only a success is acted on: with GameError the answered 500 is ignored, the money stays at 0
    /// and the item stays in the bag.
    /// </summary>
    [Theory]
    [InlineData(ResultCode.Success, 500, 500, false)]
    [InlineData(ResultCode.GameError, 500, 0, true)]
    [InlineData(ResultCode.Success, -3, 0, false)]   // a negative purse from the server is shown as none
    public void Conversion_success_takes_the_money_and_removes_the_item(ResultCode result, int answered, int money, bool kept)
    {
        var w = new PlayerWorld();
        using var server = new FakeGameServer();
        server.Answer(PacketID.ItemConversion, () => new ItemConversionRes { result = result, money = answered });
        TestWorld.Connect(w.Host, server);
        w.Bag((40, 3));
        var task = w.Player.ItemConversion(40);
        Assert.True(w.Host.RunReal(() => task.IsCompleted));
        Assert.Equal(money, w.Player.Money);
        Assert.Equal(kept, w.Game.ItemBag.GetItem(40) is not null);
    }
}
