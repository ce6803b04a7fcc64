/*
 * Pins the results of the shared game formulas and lookups, from distance and town levels to
 * weapon values, item kinds, names, colours and time units. Each row of Cases calls its formula
 * while the table is being built, and the single theory then only compares two finished values. An
 * exception inside a formula therefore breaks the building of the table and does not show up as
 * one failed row.
 */
using Tovalia.Shared;
using static Tovalia.Shared.GameDefine;

namespace Tovalia.Shared.Tests.Data;

/// <summary>
/// Worked values: (60,80) is 100 away and gives 1, while (70,70) is 98.99 away and gives 0, so
/// distance levels are whole hundreds. For (50000,50000) the squares add up to 5,000,000,000, more
/// than an int holds, and the right level is still 707. Town level fits 1 + value / 1000, so 23000
/// gives 24. Member counts fit 20 + level, capped: 79999 gives level 80 and 100 members, and 80000
/// stays at 100.
/// </summary>
public class GameDefineTests
{
    // Each case: a readable label, the value the formula gives, and the value it must give.
    public static TheoryData<string, object, object> Cases => new()
    {
        { "dist (60,80) is exactly 100", GetDistLevel(60, 80), 1 },
        { "dist (70,70) is 98.99", GetDistLevel(70, 70), 0 },
        { "dist (0,0)", GetDistLevel(0, 0), 0 },
        { "dist (-199,0)", GetDistLevel(-199, 0), 1 },
        { "dist (0,200)", GetDistLevel(0, 200), 2 },
        { "dist far away does not wrap", GetDistLevel(50000, 50000), 707 },
        { "town level 999", GetTownLevel(999), 1 },
        { "town level 1000", GetTownLevel(1000), 2 },
        { "town level 23000", GetTownLevel(23000), 24 },
        { "town members 0", GetTownMaxMember(0), 21 },
        { "town members 23000", GetTownMaxMember(23000), 44 },
        { "town members 79999", GetTownMaxMember(79999), 100 },
        { "town members 80000", GetTownMaxMember(80000), 100 },
        { "world level 0", GetWorldLevel(0), 1 },
        { "range Fist", GetWeaponRange(eItemType.Fist), 0.4f },
        { "range Sword", GetWeaponRange(eItemType.Sword), 0.6f },
        { "range Axe", GetWeaponRange(eItemType.Axe), 0.8f },
        { "range Club", GetWeaponRange(eItemType.Club), 0.5f },
        { "range Bow", GetWeaponRange(eItemType.Bow), 5.0f },
        { "range Shield", GetWeaponRange(eItemType.Shield), 1.0f },
        { "delay Fist", GetWeaponDelay(eItemType.Fist), 1.0f },
        { "delay Sword", GetWeaponDelay(eItemType.Sword), 1.5f },
        { "delay Axe", GetWeaponDelay(eItemType.Axe), 2.5f },
        { "delay Club", GetWeaponDelay(eItemType.Club), 2.0f },
        { "delay Bow", GetWeaponDelay(eItemType.Bow), 2.0f },
        { "delay Shield", GetWeaponDelay(eItemType.Shield), 1.0f },
        { "IsEquip AcceEar", IsEquip(eItemType.AcceEar), true },
        { "IsEquip 210", IsEquip((eItemType)210), false },
        { "IsEquip 99", IsEquip((eItemType)99), false },
        { "IsEquip Fist", IsEquip(eItemType.Fist), true },
        { "IsEquip Fishing", IsEquip(eItemType.Fishing), true },
        { "IsWeapon Fishing", IsWeapon(eItemType.Fishing), false },
        { "IsWeapon Shield", IsWeapon(eItemType.Shield), true },
        { "IsWeapon Bow", IsWeapon(eItemType.Bow), true },
        { "IsWeapon 105", IsWeapon((eItemType)105), false },
        { "IsWeapon Head", IsWeapon(eItemType.Head), false },
        { "skill of Fist", GetSkillIdByItemType(eItemType.Fist), (ushort)1 },
        { "skill of Axe", GetSkillIdByItemType(eItemType.Axe), (ushort)4 },
        { "skill of Shield", GetSkillIdByItemType(eItemType.Shield), (ushort)8 },
        { "skill of Fishing", GetSkillIdByItemType(eItemType.Fishing), (ushort)0 },
        { "colour 0", GetColorByIndex(0), new GameColor(101, 101, 101) },
        { "colour 1", GetColorByIndex(1), new GameColor(170, 105, 100) },
        { "colour 5", GetColorByIndex(5), new GameColor(230, 220, 170) },
        { "colour 6", GetColorByIndex(6), new GameColor(101, 101, 101) },
        { "option 0", GetOptionName(eOptionType.None), "" },
        { "option INT", GetOptionName(eOptionType.INT), "INT" },
        { "option 6", GetOptionName((eOptionType)6), "" },
        { "button None", GetSkillButtonType(eOriginalSkillType.None), eSkillButtonType.Buff },
        { "button RangeAttack", GetSkillButtonType(eOriginalSkillType.RangeAttack), eSkillButtonType.Attack },
        { "button OneHeal", GetSkillButtonType(eOriginalSkillType.OneHeal), eSkillButtonType.Heal },
        { "button 9", GetSkillButtonType((eOriginalSkillType)9), eSkillButtonType.Buff },
        { "element abs", new ElementData { ElementFire = -5, ElementWater = 1, ElementWind = 0, ElementEarth = 1 }.Abs, 3 },
        { "year is 365 days", YEAR_MAX, 365 * DAY_MAX },
        { "day is 24 hours", DAY_MAX, 24 * HOUR_MAX },
        { "hour is 60 minutes", HOUR_MAX, 60 * MIN_MAX },
    };

    /// <summary>
    /// The label is the only clue to which formula a row came from, since the theory receives
    /// results and not calls. Undefined enum numbers have rows as well and must give a plain
    /// default such as false, empty text or Buff.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Formula_gives_expected_value(string label, object actual, object expected)
    {
        // Equals on boxed values also compares their types, so an int 1 does not equal a ushort 1.
        // Expected values therefore need the formula's exact return type, which explains the
        // (ushort) casts and the f suffixes.
        Assert.True(Equals(expected, actual), $"{label}: expected {expected}, got {actual}");
    }
}
