namespace Tovalia.Client.Art;

/// <summary>
/// Seeded randomness for generated art. String seeds go through FNV-1a (not string.GetHashCode, which
/// changes per process) so every run draws the same pixels.
/// </summary>
public struct ArtRandom
{
    private ulong state_;

    public ArtRandom(ulong seed) => state_ = seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL;

    public ArtRandom(string seed) : this(Hash(seed)) { }

    public static ulong Hash(string s)
    {
        var h = 14695981039346656037UL;
        foreach (var ch in s)
        {
            h ^= ch;
            h *= 1099511628211UL;
        }
        return h;
    }

    /// <summary>A stable value in [0, 1) for a lattice point; tiles use it with wrapped coordinates so they repeat seamlessly.</summary>
    public static float Noise(int x, int y, uint salt)
    {
        var h = (uint)x * 374761393u + (uint)y * 668265263u + salt * 2246822519u;
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }

    public ulong NextULong()
    {
        state_ ^= state_ >> 12;
        state_ ^= state_ << 25;
        state_ ^= state_ >> 27;
        return state_ * 2685821657736338717UL;
    }

    public int Next(int maxExclusive) => maxExclusive <= 0 ? 0 : (int)(NextULong() % (ulong)maxExclusive);

    public int Range(int min, int maxInclusive) => min + Next(maxInclusive - min + 1);

    public float NextFloat() => (NextULong() >> 40) / (float)(1UL << 24);

    public bool Chance(float p) => NextFloat() < p;
}
