using System.Diagnostics;

namespace Network;

/// <summary>
/// How much of a game frame the network dispatch may take. A frame at 30 fps lasts 33 ms and the scene's own work
/// needs most of it; 4 ms of dispatch is a few hundred typical events (bench/Tovalia.Bench, DispatchBenchmarks),
/// which drains any burst the server sends in a handful of frames without a visible hitch.
/// </summary>
internal static class DispatchBudget
{
    /// <summary>Frames dispatched per poll at most.</summary>
    public const int MaxFrames = 500;

    /// <summary>Time one poll may spend dispatching, in milliseconds.</summary>
    public const double MaxMilliseconds = 4.0;

    private static readonly long MaxTicks = (long)(MaxMilliseconds * Stopwatch.Frequency / 1000.0);

    /// <summary>True once <paramref name="frames"/> frames or the time since <paramref name="startTimestamp"/> use up the budget.</summary>
    public static bool Spent(int frames, long startTimestamp)
        => frames >= MaxFrames || Stopwatch.GetTimestamp() - startTimestamp >= MaxTicks;
}
