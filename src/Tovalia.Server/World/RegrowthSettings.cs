namespace Tovalia.Server.World;

/// <summary>
/// How long a felled tree or broken rock takes to grow back on its tile. A spread rather than one figure, so a
/// cleared wood comes back a little at a time instead of all in one tick. Tests shorten it.
/// </summary>
public sealed record RegrowthSettings(double MinSeconds = 600, double MaxSeconds = 1200)
{
    /// <summary>Seconds a standing player or a moving region delays a due regrowth before it is tried again.</summary>
    public const double RetrySeconds = 30;

    public TimeSpan Pick(Random random) =>
        TimeSpan.FromSeconds(MinSeconds + random.NextDouble() * Math.Max(0, MaxSeconds - MinSeconds));
}
