using Tovalia.Server.Model;
using Tovalia.Shared;
using Tovalia.Shared.Master;
using static Tovalia.Shared.GameDefine;

namespace Tovalia.Server.World;

/// <summary>Attack timing and reach shared by every attack; tests shorten the delays.</summary>
/// <param name="DelayScale">factor on every weapon's attack delay (1 in play)</param>
public sealed record CombatSettings(double DelayScale);

/// <summary>
/// The numbers of a fight, in one place so later rules (enemies, skills, elements, options) refine them here.
/// Distances are in tiles, times in seconds.
/// </summary>
public static class Combat
{
    /// <summary>Damage of a bare hand, and the floor under any weapon.</summary>
    public const int FistDamage = 10;

    /// <summary>
    /// How far beyond the weapon's range an object still counts as touched. The client adds a third of the object's
    /// collider diagonal (half a tile without a collider); a whole tile covers every resource art.
    /// </summary>
    public const double ContactDistance = 1.0;

    /// <summary>Latency and rounding: the reported tile is a floored world position, the hit leaves a frame late.</summary>
    public const double ReachSlack = 1.0;

    /// <summary>
    /// The client reports its tile every 2 seconds and walks 2 tiles a second, so the last report may trail the player
    /// by this much walking. A longer silence earns no more.
    /// </summary>
    public const double ReportWindowSeconds = 2.5;
    public const double ClientWalkTilesPerSecond = 2.0;

    /// <summary>Share of the weapon's delay two accepted attacks may come closer than (network jitter bunches frames).</summary>
    public const double DelaySlack = 0.2;

    /// <summary>Only resources break under a player's hand; structures, town halls, signs and boxes wait for ownership rules.</summary>
    public static bool IsAttackable(FieldObjectData master) => master.Type == eFieldObjectType.AutoCreate;

    /// <summary>The weapon kind a player swings: its right-hand weapon's, or fists without one.</summary>
    public static eItemType WeaponType(ItemMasterData? weapon) =>
        weapon is not null && IsWeapon(weapon.type) && weapon.type != eItemType.Shield ? weapon.type : eItemType.Fist;

    /// <summary>
    /// Damage of one hit: <see cref="FistDamage"/> plus the weapon's STR (the master value raised by the item's quality,
    /// one point per ten quality). Bare hands and weapons without STR hit for <see cref="FistDamage"/>.
    /// </summary>
    public static int Damage(ItemMasterData? weapon, ItemState? item)
    {
        if (weapon is null || WeaponType(weapon) != weapon.type) return FistDamage;
        return FistDamage + weapon.STR + (item?.Quality ?? 0) / 10;
    }

    /// <summary>Least time between two accepted attacks with this weapon kind.</summary>
    public static TimeSpan MinInterval(eItemType weaponType, CombatSettings settings) =>
        TimeSpan.FromSeconds(GetWeaponDelay(weaponType) * settings.DelayScale * (1 - DelaySlack));

    /// <summary>
    /// Farthest a target may stand from the reported tile: weapon range + contact + slack, plus the walk the client may
    /// have made since its last report.
    /// </summary>
    public static double Reach(eItemType weaponType, double secondsSinceReport) =>
        GetWeaponRange(weaponType) + ContactDistance + ReachSlack
        + ClientWalkTilesPerSecond * Math.Clamp(secondsSinceReport, 0, ReportWindowSeconds);

    public static bool InReach(int fromX, int fromY, int toX, int toY, double reach)
    {
        double dx = (double)toX - fromX, dy = (double)toY - fromY;
        return dx * dx + dy * dy <= reach * reach;
    }

    /// <summary>Experience a gather skill gains per hit, capped at what the wire's 16 bits carry.</summary>
    public static ushort AddExp(ushort exp, int gain) => (ushort)Math.Clamp(exp + Math.Max(0, gain), 0, ushort.MaxValue);

    /// <summary>The regions a reach around a tile can touch (at most four: a reach is shorter than a region).</summary>
    public static List<long> RegionsAround(int x, int y, double reach)
    {
        int r = (int)Math.Ceiling(reach);
        var keys = new List<long> { FieldMath.RegionKeyOfTile(x, y) };
        foreach (var (dx, dy) in new[] { (-r, -r), (r, -r), (-r, r), (r, r) })
        {
            long k = FieldMath.RegionKeyOfTile((int)Math.Clamp((long)x + dx, int.MinValue, int.MaxValue),
                (int)Math.Clamp((long)y + dy, int.MinValue, int.MaxValue));
            if (!keys.Contains(k)) keys.Add(k);
        }
        return keys;
    }
}
