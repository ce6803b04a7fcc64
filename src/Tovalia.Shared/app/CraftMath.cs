namespace Tovalia.Shared;

/// <summary>
/// The numbers of a craft, in one place so the client's displayed estimate and the server's verdict never drift.
/// Every division truncates toward zero.
/// </summary>
public static class CraftMath
{
    /// <summary>Highest chance of a normal craft, in percent.</summary>
    public const int NormalCap = 90;
    /// <summary>Points the boosted craft adds after the cap.</summary>
    public const int BoostBonus = 10;

    /// <summary>Mean quality of the materials; 0 without any.</summary>
    public static int AverageQuality(IReadOnlyCollection<int> qualities) =>
        qualities.Count == 0 ? 0 : qualities.Sum() / qualities.Count;

    /// <summary>Quality of the product: the materials' mean moved by half the level margin, within 1 … 100.</summary>
    public static int Quality(int averageQuality, int level, int required) =>
        Math.Clamp(averageQuality + (level - required) / 2, 1, GameDefine.QUALITY_MAX);

    /// <summary>Chance of success in percent; may be negative for a recipe far above the player's level.</summary>
    public static int Percent(int averageQuality, int level, int required, bool power)
    {
        int p = power ? 1 : 0;
        int q = Quality(averageQuality, level, required);
        int s = 60 + 3 * (level - required) + (q + p) / 10;
        if (s >= NormalCap) s = NormalCap;
        if (power) s += BoostBonus;
        return s;
    }
}
