using System.Diagnostics;

namespace Network;

/// <summary>
/// How much of a game frame the network dispatch may take. A frame at 30 fps lasts 33 ms. Measured on the field
/// (bench/Tovalia.SceneBench --dispatch, a mix of chat, moves, enemy moves and tile changes), 500 frames take about
/// 2 ms, so a backlog drains at about 15,000 frames a second while the whole frame's update stays near 5 ms; the
/// time limit catches a mix of costlier frames.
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
