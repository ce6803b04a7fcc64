using Tovalia.Shared;

namespace Tovalia.Server.World;

/// <summary>A kind of resource object the generator scatters, from the field-object master.</summary>
/// <param name="OnTile">the overlay it grows on; null for any ground</param>
public sealed record ResourceKind(ushort ObjectId, int MinDistLevel, int Weight, int Hp, ushort? OnTile);

/// <summary>
/// The field as it is before anyone builds on it: an island of ground around (0, 0) with a noisy coast,
/// scattered overlays and resource objects, water beyond. Pure function of the seed and the position, so
/// regions can generate themselves independently on any silo.
/// </summary>
public sealed class WorldGenerator
{
    public const ushort Ground = 2;
    public const int IslandRadius = 150;
    private const int CoastVariation = 40;
    // Overlays grow in patches: a smooth noise field above this level is covered, and a second, broader noise
    // picks the kind, so a player finds a sandy stretch or a mossy glade rather than single stray squares.
    private const double OverlayLevel = 0.78;
    private const double OverlayScale = 6.0;
    private const double OverlayKindScale = 30.0;
    private const double ResourceChance = 0.05;

    private readonly uint seed_;
    private readonly ushort[] overlays_;
    private readonly ResourceKind[] resources_;

    public uint Seed => seed_;

    public WorldGenerator(uint seed, IReadOnlyList<ushort> overlayKinds, IReadOnlyList<ResourceKind> resources)
    {
        seed_ = seed;
        overlays_ = overlayKinds.ToArray();
        resources_ = resources.ToArray();
    }

    /// <summary>The generated tile kind at a position, or null for water.</summary>
    public ushort? TileAt(int x, int y)
    {
        if (!IsLand(x, y))
            return null;
        if (overlays_.Length > 0 && Noise(x / OverlayScale, y / OverlayScale, 1) > OverlayLevel)
        {
            var k = (int)(Noise(x / OverlayKindScale, y / OverlayKindScale, 2) * overlays_.Length);
            return overlays_[Math.Clamp(k, 0, overlays_.Length - 1)];
        }
        return Ground;
    }

    /// <summary>The resource kind generated at a position, or null. The start area stays clear.</summary>
    public ResourceKind? ResourceAt(int x, int y)
    {
        if (resources_.Length == 0 || !IsLand(x, y) || Math.Abs(x) <= 4 && Math.Abs(y) <= 4)
            return null;
        if (Unit(x, y, 3) >= ResourceChance)
            return null;
        int level = GameDefine.GetDistLevel(x, y);
        ushort tile = TileAt(x, y) ?? Ground;
        bool Fits(ResourceKind r) => r.MinDistLevel <= level && (r.OnTile is null ? tile <= Ground : r.OnTile == tile);
        int total = 0;
        foreach (var r in resources_)
            if (Fits(r)) total += r.Weight;
        if (total == 0)
            return null;
        int pick = (int)(Hash(x, y, 4) % (uint)total);
        foreach (var r in resources_)
        {
            if (!Fits(r)) continue;
            if (pick < r.Weight) return r;
            pick -= r.Weight;
        }
        return null;
    }

    public bool IsLand(int x, int y)
    {
        if (FieldMath.IsProtected(x, y))
            return true;
        double d = Math.Sqrt((double)x * x + (double)y * y);
        double radius = IslandRadius + (Noise(x / 24.0, y / 24.0, 7) - 0.5) * 2 * CoastVariation;
        return d < radius;
    }

    private double Noise(double fx, double fy, uint salt)
    {
        int x0 = (int)Math.Floor(fx), y0 = (int)Math.Floor(fy);
        double tx = fx - x0, ty = fy - y0;
        tx = tx * tx * (3 - 2 * tx);
        ty = ty * ty * (3 - 2 * ty);
        double a = Unit(x0, y0, salt), b = Unit(x0 + 1, y0, salt), c = Unit(x0, y0 + 1, salt), d = Unit(x0 + 1, y0 + 1, salt);
        return (a + (b - a) * tx) + ((c + (d - c) * tx) - (a + (b - a) * tx)) * ty;
    }

    private double Unit(int x, int y, uint salt) => Hash(x, y, salt) / (double)uint.MaxValue;

    private uint Hash(int x, int y, uint salt)
    {
        ulong h = seed_ * 0x9E3779B97F4A7C15UL ^ (ulong)(uint)x * 0xC2B2AE3D27D4EB4FUL ^ (ulong)(uint)y * 0x165667B19E3779F9UL ^ salt * 0x27D4EB2F165667C5UL;
        h ^= h >> 33;
        h *= 0xFF51AFD7ED558CCDUL;
        h ^= h >> 33;
        h *= 0xC4CEB9FE1A85EC53UL;
        h ^= h >> 33;
        return (uint)h;
    }
}
