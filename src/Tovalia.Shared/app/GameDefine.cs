/*
 * Turns item types, skill types, experience and positions into the numbers and names the game
 * rules work with. The lookups are switch expressions with a default arm, so a value without its
 * own arm gets a fallback instead of an exception. The enumerations have explicit values because
 * code depends on the numbers: IsWeapon and IsEquip compare ranges, and EnemyDataMaster casts
 * table columns to them. OriginalSkillRules builds on the weapon, skill and stamina values here,
 * and WorldGenerator on the distance level.
 */
namespace Tovalia.Shared;

/// <summary>The game's fixed numbers, shared enumerations and small formulas. Stateless.</summary>
public static class GameDefine
{
    public const int ITEM_BAG_MAX = 100;
    public const int DIST_LEVEL = 100;
    /// <summary>
    /// Each of these four is a multiple of the next: 2,500 × 60 = 150,000, × 24 = 3,600,000, × 365
    /// = 1,314,000,000. Change them together, and keep the largest within an int's 2,147,483,647.
    /// </summary>
    public const int YEAR_MAX = 1314000000;
    public const int DAY_MAX = 3600000;
    public const int HOUR_MAX = 150000;
    public const int MIN_MAX = 2500;
    public const int QUALITY_MAX = 100;
    public const int OWNER_TYPE_PLAYER = 0;
    public const int OWNER_TYPE_FOBJ = 1;
    public const int FOBJ_ITEM_MAX = 10;
    public const int DEFAULT_WEIGHT = 200;
    public const int DEFAULT_HP = 100;
    /// <summary>
    /// Also the highest cost OriginalSkillRules.StaminaRange allows for a player-made skill.
    /// </summary>
    public const int DEFAULT_STAMINA = 100;
    public const int DEFAULT_STR = 5;
    public const int DEFAULT_VIT = 5;
    public const int DEFAULT_AGI = 5;
    public const int DEFAULT_DEX = 5;

    /// <summary>
    /// A new type's number decides how it is classed: 100 to 209 counts as equipment, and 100 to
    /// 104 plus 110 as a weapon.
    /// </summary>
    public enum eItemType
    {
        None = 0,
        Recovery = 1,
        Material = 2,
        Food = 3,
        HairColor = 4,
        FieldTile = 10,
        FieldObject = 11,
        Fist = 100,
        Sword = 101,
        Axe = 102,
        Club = 103,
        Bow = 104,
        Shield = 110,
        Fishing = 150,
        Head = 200,
        Body = 201,
        Hand = 202,
        Weist = 203,
        Leg = 204,
        Back = 205,
        AcceFinger = 206,
        AcceHand = 207,
        AcceNeck = 208,
        AcceEar = 209,
    }

    public enum eSkillType { Battle = 0, Craft = 1, Gather = 2 }

    public enum eActionType { None = 0, Idle = 1, Attack = 2, Skill = 3, Dead = 4, Craft = 5 }

    public enum eObjectType { None = 0, FieldTile = 1, FieldObject = 2, Enemy = 3, Player = 4 }

    public enum eFieldObjectType { None = 0, AutoCreate = 1, Town = 2, Sign = 3, Change = 4, Box = 5 }

    public enum eWeaponElement { None = 0, Cut = 1, Strike = 2, Thrust = 3 }

    public enum eEnemyType { Normal = 0, Named = 1 }

    public enum eWeather { Normal = 0, Rain = 1 }

    public enum eOptionType { None = 0, STR = 1, VIT = 2, DEX = 3, AGI = 4, INT = 5 }

    public enum eOriginalSkillType { None = 0, OneAttack = 1, RangeAttack = 2, OneHeal = 3, RangeHeal = 4 }

    public enum eSkillButtonType { Attack = 0, Heal = 1, Buff = 2 }

    public sealed class ElementData
    {
        public int ElementFire;
        public int ElementWater;
        public int ElementWind;
        public int ElementEarth;

        /// <summary>
        /// Adds before taking the absolute value, so opposite signs cancel: fire 5 and water −3
        /// give 2, not 8.
        /// </summary>
        public int Abs => Math.Abs(ElementFire + ElementWater + ElementWind + ElementEarth);
    }

    public static bool IsWeapon(eItemType type) =>
        type is >= eItemType.Fist and <= eItemType.Bow or eItemType.Shield;

    public static bool IsEquip(eItemType type) => (int)type >= 100 && (int)type < 210;

    /// <summary>Distance level of an absolute tile position: every 100 tiles from the origin is one level.</summary>
    public static int GetDistLevel(int x, int y)
    {
        // Squared in 64 bits: in 32 bits a tile beyond about 46,000 from the origin would
        // overflow into a negative square and read as level 0. Results are identical below that.
        long sq = (long)x * x + (long)y * y;
        // The cast applies to the root, then the integer division drops the rest: (60, 80) is 100
        // tiles out and level 1, (99, 0) is level 0.
        return (int)Math.Sqrt(sq) / DIST_LEVEL;
    }

    public static int GetDistLevel((int x, int y) pos) => GetDistLevel(pos.x, pos.y);

    /// <summary>
    /// OriginalSkillRules.Reach takes the larger of this and the skill's own range, so a bow's 5.0
    /// outweighs a skill range of 3.
    /// </summary>
    public static float GetWeaponRange(eItemType item) => item switch
    {
        eItemType.Fist => 0.4f,
        eItemType.Sword => 0.6f,
        eItemType.Axe => 0.8f,
        eItemType.Club => 0.5f,
        eItemType.Bow => 5.0f,
        _ => 1.0f,
    };

    /// <summary>
    /// Fist has no arm of its own and takes the default 1.0.
    /// </summary>
    public static float GetWeaponDelay(eItemType item) => item switch
    {
        eItemType.Sword => 1.5f,
        eItemType.Axe => 2.5f,
        eItemType.Club => 2.0f,
        eItemType.Bow => 2.0f,
        _ => 1.0f,
    };

    /// <summary>
    /// Levels start at 1: 999 experience is still level 1, 1000 is level 2.
    /// </summary>
    public static int GetTownLevel(int exp) => exp / 1000 + 1;

    /// <summary>
    /// Starts at 21 and grows by one per 1000 experience. 79,999 already gives 79 + 21 = 100, so
    /// the cap takes over at 80,000 without a jump.
    /// </summary>
    public static int GetTownMaxMember(int exp) => exp < 80000 ? exp / 1000 + 21 : 100;

    public static int GetWorldLevel(int exp) => exp / 1000 + 1;

    /// <summary>
    /// 0 means no weapon skill. Two swords have id 7, which one item type can't show, so
    /// OriginalSkillRules.HeldSkillId tests for that pair before calling this.
    /// </summary>
    public static ushort GetSkillIdByItemType(eItemType type) => type switch
    {
        eItemType.Fist => 1,
        eItemType.Sword => 2,
        eItemType.Axe => 4,
        eItemType.Club => 5,
        eItemType.Bow => 6,
        eItemType.Shield => 8,
        _ => 0,
    };

    public static GameColor GetColorByIndex(int index) => index switch
    {
        1 => new GameColor(170, 105, 100),
        2 => new GameColor(115, 140, 115),
        3 => new GameColor(100, 120, 140),
        4 => new GameColor(140, 110, 100),
        5 => new GameColor(230, 220, 170),
        _ => new GameColor(101, 101, 101),
    };

    public static string GetOptionName(eOptionType type) => type switch
    {
        eOptionType.STR => "STR",
        eOptionType.VIT => "VIT",
        eOptionType.DEX => "DEX",
        eOptionType.AGI => "AGI",
        eOptionType.INT => "INT",
        _ => "",
    };

    /// <summary>
    /// None falls through to Buff, so OriginalSkillRules.IsAttack and IsHeal are both false for it.
    /// </summary>
    public static eSkillButtonType GetSkillButtonType(eOriginalSkillType type) => type switch
    {
        eOriginalSkillType.OneAttack or eOriginalSkillType.RangeAttack => eSkillButtonType.Attack,
        eOriginalSkillType.OneHeal or eOriginalSkillType.RangeHeal => eSkillButtonType.Heal,
        _ => eSkillButtonType.Buff,
    };
}
