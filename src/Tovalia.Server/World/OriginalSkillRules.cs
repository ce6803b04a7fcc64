using System.Text;
using Tovalia.Server.Model;
using Tovalia.Shared.Master;
using static Tovalia.Shared.GameDefine;

namespace Tovalia.Server.World;

/// <summary>Why a new original skill was refused; <see cref="Ok"/> when it may be made.</summary>
public enum SkillCreateVerdict
{
    Ok,
    UnknownKind,
    NotAWeaponSkill,
    StaminaOutOfRange,
    BadName,
    SlotsFull,
    DuplicateName,
}

/// <summary>
/// The numbers of player-made skills: what a new one may be, what using one costs and does. Distances in tiles,
/// times in seconds.
/// </summary>
public static class OriginalSkillRules
{
    /// <summary>The client shows three skill slots and three skill buttons; a fourth skill could never be seen or used.</summary>
    public const int SlotLimit = 3;

    /// <summary>The client's name input takes 16 characters.</summary>
    public const int NameMaxLength = 16;

    /// <summary>
    /// The least time between two accepted uses. The skill animation is three 0.2 s poses and the client plays its
    /// actions one after another, so two honest uses are at least 0.6 s apart; 0.1 s of that is left for jitter.
    /// </summary>
    public const double CooldownSeconds = 0.5;

    /// <summary>Weapon skills a skill may be built on: fist, sword, axe, club, bow, and a sword in each hand.</summary>
    public static readonly IReadOnlyList<ushort> WeaponSkillIds = [1, 2, 4, 5, 6, DualSwordSkillId];

    public const ushort DualSwordSkillId = 7;

    /// <summary>
    /// Stamina a skill of this kind may cost: from the kind's own cost (the cheapest it comes) up to a full stamina
    /// bar, since a dearer skill could never be used.
    /// </summary>
    public static (int Min, int Max) StaminaRange(OriginalSkillData kind) =>
        (Math.Clamp(kind.Stamina, 1, DEFAULT_STAMINA), DEFAULT_STAMINA);

    public static SkillCreateVerdict CheckCreate(OriginalSkillData? kind, ushort skillId, int stamina, string name,
        IReadOnlyList<OriginalSkillState> owned)
    {
        if (kind is null) return SkillCreateVerdict.UnknownKind;
        if (!WeaponSkillIds.Contains(skillId)) return SkillCreateVerdict.NotAWeaponSkill;
        var (min, max) = StaminaRange(kind);
        if (stamina < min || stamina > max) return SkillCreateVerdict.StaminaOutOfRange;
        if (!GameRules.IsValidText(name, 1, NameMaxLength)) return SkillCreateVerdict.BadName;
        if (owned.Count >= SlotLimit) return SkillCreateVerdict.SlotsFull;
        var key = NameKey(name);
        if (owned.Any(s => NameKey(s.Name) == key)) return SkillCreateVerdict.DuplicateName;
        return SkillCreateVerdict.Ok;
    }

    /// <summary>Names that only differ in width or letter case read as the same skill in the list.</summary>
    public static string NameKey(string name) => name.Normalize(NormalizationForm.FormKC).ToUpperInvariant();

    /// <summary>
    /// The weapon skill of what the player holds, as the client's skill buttons read it: fists without a right-hand
    /// item, 7 for a sword in each hand, else the right-hand item's skill (0 for a kind without one).
    /// </summary>
    public static ushort HeldSkillId(eItemType? right, eItemType? left)
    {
        if (right is not { } r) return GetSkillIdByItemType(eItemType.Fist);
        if (r == eItemType.Sword && left == eItemType.Sword) return DualSwordSkillId;
        return GetSkillIdByItemType(r);
    }

    public static bool IsAttack(eOriginalSkillType type) => GetSkillButtonType(type) == eSkillButtonType.Attack;

    public static bool IsHeal(eOriginalSkillType type) => GetSkillButtonType(type) == eSkillButtonType.Heal;

    public static TimeSpan MinInterval(CombatSettings settings) => TimeSpan.FromSeconds(CooldownSeconds * settings.DelayScale);

    /// <summary>
    /// Farthest a target may stand from the reported tile. The client releases an attack skill once the target is in
    /// weapon range, so the weapon's range counts when it is the longer; contact, slack and the walk since the last
    /// report as for a plain attack.
    /// </summary>
    public static double Reach(OriginalSkillData kind, eItemType weaponType, double secondsSinceReport) =>
        Math.Max(kind.Range, GetWeaponRange(weaponType)) + Combat.ContactDistance + Combat.ReachSlack
        + Combat.ClientWalkTilesPerSecond * Math.Clamp(secondsSinceReport, 0, Combat.ReportWindowSeconds);

    /// <summary>How far around its target a range attack spreads, and around the user a range heal.</summary>
    public static double Spread(OriginalSkillData kind) => Math.Max(kind.Range, 1);

    /// <summary>Share a skill's experience adds to its effect: a skill at 1000 experience works twice as hard.</summary>
    private static double Practice(ushort exp) => 1 + exp / 1000.0;

    /// <summary>A plain hit's damage raised by what the skill costs (5 % per stamina point) and by its practice.</summary>
    public static int Damage(int plainDamage, byte stamina, ushort exp) =>
        (int)Math.Min(int.MaxValue, Math.Max(1, plainDamage) * (1 + stamina / 20.0) * Practice(exp));

    /// <summary>HP a heal gives back: two per stamina point, raised by practice.</summary>
    public static int Heal(byte stamina, ushort exp) => (int)(2 * stamina * Practice(exp));

    /// <summary>Highest experience a skill reaches at this world level.</summary>
    public static int ExpCap(int worldLevel) => Math.Max(0, worldLevel) * 100 + 500;

    /// <summary>One use's experience: one more, then held at the cap, the same count the client keeps.</summary>
    public static ushort AddExp(ushort exp, int worldLevel) =>
        (ushort)Math.Min(exp + 1, Math.Min(ExpCap(worldLevel), ushort.MaxValue));
}
