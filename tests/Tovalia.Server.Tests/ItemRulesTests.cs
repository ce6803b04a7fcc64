using Tovalia.Server.Grains;
using Tovalia.Server.Model;
using Tovalia.Server.World;
using Tovalia.Shared.Master;
using static Tovalia.Shared.GameDefine;

namespace Tovalia.Server.Tests;

/// <summary>Which slot an item goes into, the HP maximum the server grants, and what an item converts into.</summary>
public sealed class ItemRulesTests
{
    private static List<SkillState> Skills(int shieldLevel, int dualLevel) =>
        [new SkillState(ItemRules.ShieldSkill, (ushort)(shieldLevel * 100)), new SkillState(ItemRules.DualSwordSkill, (ushort)(dualLevel * 100))];

    [Theory]
    [InlineData(eItemType.Sword, null, 0, 0, ItemRules.RightHand)]
    [InlineData(eItemType.Bow, eItemType.Sword, 1, 1, ItemRules.RightHand)]
    [InlineData(eItemType.Fishing, null, 0, 0, ItemRules.RightHand)]
    [InlineData(eItemType.Sword, eItemType.Sword, 0, 0, ItemRules.RightHand)]
    [InlineData(eItemType.Sword, eItemType.Sword, 0, 1, ItemRules.LeftHand)]
    [InlineData(eItemType.Sword, eItemType.Axe, 0, 1, ItemRules.RightHand)]
    [InlineData(eItemType.Shield, null, 1, 0, -1)]
    [InlineData(eItemType.Shield, eItemType.Axe, 1, 0, -1)]
    [InlineData(eItemType.Shield, eItemType.Sword, 0, 0, -1)]
    [InlineData(eItemType.Shield, eItemType.Sword, 1, 0, ItemRules.LeftHand)]
    [InlineData(eItemType.Head, null, 0, 0, 2)]
    [InlineData(eItemType.Weist, null, 0, 0, 5)]
    [InlineData(eItemType.AcceEar, null, 0, 0, 11)]
    [InlineData(eItemType.Food, null, 0, 0, -1)]
    [InlineData(eItemType.Material, null, 0, 0, -1)]
    [InlineData((eItemType)210, null, 0, 0, -1)]
    [InlineData((eItemType)120, null, 0, 0, -1)]
    public void Slot_for_a_kind(eItemType type, eItemType? right, int shieldLevel, int dualLevel, int slot) =>
        Assert.Equal(slot, ItemRules.SlotFor(type, right, Skills(shieldLevel, dualLevel)));

    private static readonly ItemOptionMaster NoOptions = new();

    private static ItemMasterData Master(ushort id, eItemType type, ushort vit) => new() { id = id, type = type, VIT = vit };

    public static TheoryData<string, int[], int> HpCases => new()
    {
        // Nothing worn: VIT 5.
        { "none", new int[12], 110 },
        // Armour VIT 10 at quality 50 (+5) and power 1 (+10): 25.
        { "armour", [0, 0, 0, 3, 0, 0, 0, 0, 0, 0, 0, 0], 160 },
        // A left-hand sword counts a quarter: 10 / 4 = 2.
        { "left sword", [1, 2, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0], 134 },
        // A left-hand shield counts whole.
        { "left shield", [1, 4, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0], 170 },
        // An item no longer in the bag counts nothing.
        { "gone", [99, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0], 110 },
    };

    [Theory]
    [MemberData(nameof(HpCases))]
    public void Hp_maximum_from_equipment(string _, int[] equip, int expected)
    {
        var masters = new Dictionary<ushort, ItemMasterData>
        {
            [1] = Master(1, eItemType.Sword, 10),
            [2] = Master(2, eItemType.Sword, 10),
            [3] = Master(3, eItemType.Body, 10),
            [4] = Master(4, eItemType.Shield, 20),
        };
        // The right-hand sword adds its VIT 10 too.
        var bag = new List<ItemState>
        {
            new(1, 1, 0, 0, 0, 0, 0, 0), new(2, 2, 0, 0, 0, 0, 0, 0), new(3, 3, 50, 1, 0, 0, 0, 0), new(4, 4, 0, 0, 0, 0, 0, 0),
        };
        Assert.Equal(expected, ItemRules.HpMax(equip, bag, id => masters.GetValueOrDefault(id), NoOptions));
    }

    [Theory]
    // Wooden sword: weight 6, STR 5 → 30 + 50.
    [InlineData(eItemType.Sword, 6, 5, 0, 0, 80)]
    [InlineData(eItemType.Sword, 6, 5, 100, 0, 160)]
    [InlineData(eItemType.Sword, 6, 5, 0, 2, 280)]
    // Quality above the maximum pays as the maximum.
    [InlineData(eItemType.Sword, 6, 5, 500, 0, 160)]
    // Food: weight 1, HP 5 → 10.
    [InlineData(eItemType.Food, 1, 0, 0, 0, 10, 5)]
    // A keepsake of weight 1 pays ten times its weight value.
    [InlineData(eItemType.None, 1, 0, 0, 0, 50)]
    // Nothing at all is still worth 1.
    [InlineData(eItemType.Material, 0, 0, 0, 0, 1)]
    public void Conversion_value(eItemType type, int weight, int str, int quality, int power, int expected, int hp = 0)
    {
        var m = new ItemMasterData { type = type, weight = (byte)weight, STR = (ushort)str, HP = (ushort)hp };
        Assert.Equal(expected, ItemRules.ConversionValue(new ItemState(1, 1, (ushort)quality, (byte)power, 0, 0, 0, 0), m));
    }

    [Theory]
    [InlineData(1000, 80, 1080)]
    [InlineData(int.MaxValue - 10, 80, int.MaxValue)]
    public void Money_never_wraps(int money, int gain, int expected) => Assert.Equal(expected, ItemRules.AddMoney(money, gain));
}
