using Tovalia.Server.Model;
using Tovalia.Shared;
using Tovalia.Shared.Master;
using static Tovalia.Shared.GameDefine;

namespace Tovalia.Server.World;

/// <summary>
/// What using, equipping and converting an item mean. Stats are computed exactly as the client computes them, so
/// the HP the server grants (respawn, food) is the maximum the client shows.
/// </summary>
public static class ItemRules
{
    public const int RightHand = 0;
    public const int LeftHand = 1;
    public const int SlotCount = 12;
    public const ushort SwordSkill = 2;
    public const ushort DualSwordSkill = 7;
    public const ushort ShieldSkill = 8;
    /// <summary>Experience per skill level (the client's <c>SkillManager.GetLevel</c>).</summary>
    public const int ExpPerLevel = 100;

    public static int SkillLevel(IEnumerable<SkillState> skills, ushort id) =>
        skills.FirstOrDefault(s => s.SkillId == id) is { } s ? s.Exp / ExpPerLevel : 0;

    /// <summary>The fixed slot of armour and accessories (head 2 … ear 11); -1 for hand-held kinds and non-equipment.</summary>
    public static int ArmourSlot(eItemType type) =>
        (int)type is >= (int)eItemType.Head and <= (int)eItemType.AcceEar ? 2 + ((int)type - (int)eItemType.Head) : -1;

    /// <summary>Kinds held in the hands: weapons, the shield and the fishing rod.</summary>
    public static bool IsHandHeld(eItemType type) =>
        type is eItemType.Fist or eItemType.Sword or eItemType.Axe or eItemType.Club or eItemType.Bow or eItemType.Shield or eItemType.Fishing;

    /// <summary>
    /// The slot an item goes into, or -1 when it cannot be equipped now. A shield goes into the left hand only
    /// beside a sword and with the shield skill at level 1; a second sword goes there beside a sword once the
    /// dual-sword skill is at level 1; every other hand-held kind takes the right hand.
    /// </summary>
    public static int SlotFor(eItemType type, eItemType? rightHand, IEnumerable<SkillState> skills)
    {
        if (!IsEquip(type)) return -1;
        int armour = ArmourSlot(type);
        if (armour >= 0) return armour;
        if (!IsHandHeld(type)) return -1;
        bool swordInRight = rightHand == eItemType.Sword;
        if (type == eItemType.Shield)
            return swordInRight && SkillLevel(skills, ShieldSkill) >= 1 ? LeftHand : -1;
        if (type == eItemType.Sword && swordInRight && SkillLevel(skills, DualSwordSkill) >= 1)
            return LeftHand;
        return RightHand;
    }

    /// <summary>May this kind stay in the left hand beside that right hand?</summary>
    public static bool LeftHandFits(eItemType left, eItemType? right) =>
        right == eItemType.Sword && left is eItemType.Sword or eItemType.Shield;

    // ---------------------------------------------------------------- stats

    /// <summary>The item's stat with quality, enhancement and options: base + base × quality / 100 + base × power + options.</summary>
    public static int Stat(ItemState item, ItemMasterData master, eOptionType stat, ItemOptionMaster options)
    {
        int b = stat switch
        {
            eOptionType.STR => master.STR,
            eOptionType.VIT => master.VIT,
            eOptionType.DEX => master.DEX,
            eOptionType.AGI => master.AGI,
            eOptionType.INT => master.INT,
            _ => 0,
        };
        // Single precision as the client does it, so both sides truncate alike.
        int q = (int)((float)(b * item.Quality) / 100.0f);
        int value = b + q + b * item.Power;
        foreach (var id in new[] { item.Op1, item.Op2, item.Op3, item.Op4 })
            if (id != 0 && options.GetMaster(id) is { } row && row.eOptionType == stat)
                value += row.val;
        return value;
    }

    /// <summary>
    /// Maximum HP: VIT × 2 + 100, where VIT is 5 plus the equipped items' VIT; a left-hand sword adds a quarter of
    /// its VIT, a left-hand shield all of it.
    /// </summary>
    public static int HpMax(int[] equip, IReadOnlyList<ItemState> bag, Func<ushort, ItemMasterData?> master, ItemOptionMaster options)
    {
        ItemState? Held(int slot) => equip[slot] == 0 ? null : bag.FirstOrDefault(i => i.Uuid == equip[slot]);
        int vit = DEFAULT_VIT;
        for (int slot = 0; slot < SlotCount; slot++)
        {
            if (slot == LeftHand || Held(slot) is not { } item || master(item.ItemId) is not { } m) continue;
            vit += Stat(item, m, eOptionType.VIT, options);
        }
        if (Held(LeftHand) is { } left && master(left.ItemId) is { } lm)
        {
            int v = Stat(left, lm, eOptionType.VIT, options);
            if (lm.type == eItemType.Sword) vit += v / 4;
            else if (lm.type == eItemType.Shield) vit += v;
        }
        return vit * 2 + DEFAULT_HP;
    }

    // ---------------------------------------------------------------- money

    /// <summary>
    /// Money an item converts into: (weight × 5 + base stats × 10 + HP) raised by its quality in percent, plus 100 per
    /// enhancement level, at least 1. Keepsakes (kind <c>None</c>) are worth nothing else and pay ten times as much.
    /// </summary>
    public static int ConversionValue(ItemState item, ItemMasterData master)
    {
        long stats = master.STR + master.VIT + master.DEX + master.AGI + master.INT;
        long basis = master.weight * 5L + stats * 10 + master.HP;
        if (master.type == eItemType.None) basis *= 10;
        long value = basis * (100 + Math.Min(item.Quality, (ushort)QUALITY_MAX)) / 100 + item.Power * 100L;
        return (int)Math.Clamp(value, 1, int.MaxValue);
    }

    /// <summary>Money after adding, held at the largest 32-bit amount instead of wrapping.</summary>
    public static int AddMoney(int money, int gain) => (int)Math.Clamp((long)money + gain, int.MinValue, int.MaxValue);
}
