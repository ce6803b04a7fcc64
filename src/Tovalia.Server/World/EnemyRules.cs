using Tovalia.Shared;
using Tovalia.Shared.Master;

namespace Tovalia.Server.World;

/// <summary>How enemies live; tests shorten the times and fix the numbers.</summary>
/// <param name="PerRegion">enemies a region keeps alive</param>
/// <param name="StepSeconds">time between two steps of a chasing enemy (a wandering one steps at a third of the pace)</param>
/// <param name="AttackSeconds">time between two attacks of one enemy</param>
/// <param name="RespawnSeconds">time from a death to its replacement</param>
/// <param name="RefreshSeconds">every enemy is announced at least this often, so new viewers learn of idle ones</param>
/// <param name="DropRoll">fixed drop roll for tests; null in play</param>
public sealed record EnemySettings(
    int PerRegion = 12,
    double StepSeconds = 0.8,
    double AttackSeconds = 2.0,
    double RespawnSeconds = 60.0,
    double RefreshSeconds = 5.0,
    Func<int, int>? DropRoll = null)
{
    /// <summary>The roll (0 … n−1) drop chances are decided by; random unless tests fix it.</summary>
    public Func<int, int> Drops => DropRoll ?? Random.Shared.Next;
}

/// <summary>
/// The numbers of enemies: where they spawn, which kinds, their hit points, how they move and strike. Pure functions
/// of their arguments and a seeded random source, so a region under a fixed world seed behaves the same every run.
/// Distances are in tiles.
/// </summary>
public static class EnemyRules
{
    /// <summary>A player this close is noticed and chased.</summary>
    public const double SightRange = 6.0;
    /// <summary>A chase ends when the target is this far from the enemy's home.</summary>
    public const double LeashRange = 12.0;
    /// <summary>An enemy strikes a player within this distance.</summary>
    public const double AttackRange = 1.5;
    /// <summary>A wandering enemy stays within this distance of its home.</summary>
    public const int WanderRadius = 4;
    /// <summary>Weapon-skill experience per hit, and the extra for a kill per point of the kind's karma.</summary>
    public const int HitExp = 1;
    public const int KillExpPerKarma = 5;

    /// <summary>Normal kinds scale their hit points with quality; named ones have exactly their master value.</summary>
    public static int HpMax(EnemyData master, ushort quality) =>
        master.EnemyType == GameDefine.eEnemyType.Named ? master.Hp : (int)Math.Min((long)master.Hp * quality, int.MaxValue);

    /// <summary>Quality grows with the distance level, so enemies far from the start are tougher.</summary>
    public static ushort QualityAt(int x, int y) => (ushort)Math.Clamp(1 + GameDefine.GetDistLevel(x, y), 1, GameDefine.QUALITY_MAX);

    /// <summary>Enemies never stand in the protected start area.</summary>
    public static bool MayStand(int x, int y, Func<int, int, bool> isLand) => !FieldMath.IsProtected(x, y) && isLand(x, y);

    /// <summary>
    /// The kind to spawn at a distance level: the active rows whose area is at most the level, weighted by their
    /// percent column; null when none fits.
    /// </summary>
    public static EnemyData? PickKind(IReadOnlyList<EnemyData> kinds, int distLevel, Func<int, int> roll)
    {
        int total = 0;
        foreach (var k in kinds)
            if (Fits(k, distLevel)) total += k.Percent;
        if (total <= 0) return null;
        int pick = roll(total);
        foreach (var k in kinds)
        {
            if (!Fits(k, distLevel)) continue;
            if (pick < k.Percent) return k;
            pick -= k.Percent;
        }
        return null;
    }

    private static bool Fits(EnemyData k, int level) => k.Active && k.Percent > 0 && k.Area <= level && k.Hp > 0;

    /// <summary>
    /// A spawn tile inside the rectangle: random tries that avoid the protected area and water; null when the
    /// rectangle has no place for an enemy (it lies wholly inside the start area or the sea).
    /// </summary>
    public static (int X, int Y)? SpawnTile(int minX, int maxX, int minY, int maxY, Func<int, int, bool> isLand, Func<int, int> roll, int tries = 64)
    {
        for (int i = 0; i < tries; i++)
        {
            int x = minX + roll(maxX - minX + 1), y = minY + roll(maxY - minY + 1);
            if (MayStand(x, y, isLand)) return (x, y);
        }
        return null;
    }

    /// <summary>One tile towards the goal (diagonals allowed), or null when that tile is forbidden or already reached.</summary>
    public static (int X, int Y)? StepTowards(int x, int y, int goalX, int goalY, Func<int, int, bool> isLand)
    {
        int sx = Math.Sign((long)goalX - x), sy = Math.Sign((long)goalY - y);
        if (sx == 0 && sy == 0) return null;
        foreach (var (dx, dy) in new[] { (sx, sy), (sx, 0), (0, sy) })
        {
            if (dx == 0 && dy == 0) continue;
            int nx = x + dx, ny = y + dy;
            if (MayStand(nx, ny, isLand)) return (nx, ny);
        }
        return null;
    }

    /// <summary>A random neighbouring tile within the wander radius of home, or null to stay.</summary>
    public static (int X, int Y)? Wander(int x, int y, int homeX, int homeY, Func<int, int, bool> isLand, Func<int, int> roll)
    {
        int dx = roll(3) - 1, dy = roll(3) - 1;
        if (dx == 0 && dy == 0) return null;
        int nx = x + dx, ny = y + dy;
        if (Math.Abs((long)nx - homeX) > WanderRadius || Math.Abs((long)ny - homeY) > WanderRadius) return null;
        return MayStand(nx, ny, isLand) ? (nx, ny) : null;
    }

    public static double Distance(int ax, int ay, int bx, int by)
    {
        double dx = (double)ax - bx, dy = (double)ay - by;
        return Math.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>Damage a player's hit does: the weapon's damage less the kind's defence, at least 1.</summary>
    public static int DamageTaken(EnemyData master, int damage) => Math.Max(1, damage - Math.Max(0, master.DEF));

    /// <summary>Damage an enemy's strike does to a player: its attack raised by quality, at least 1.</summary>
    public static int DamageDealt(EnemyData master, ushort quality) =>
        Math.Max(1, master.ATK + Math.Max(0, quality - 1) * Math.Max(1, master.ATK) / 4);

    /// <summary>Weapon-skill experience for one hit; a killing hit adds the kind's karma worth.</summary>
    public static int ExpFor(EnemyData master, bool killed) => HitExp + (killed ? Math.Max(1, master.Karma) * KillExpPerKarma : 0);
}
