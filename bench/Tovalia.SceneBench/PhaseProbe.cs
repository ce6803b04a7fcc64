/*
 * Collects per-phase and per-component costs while frames run, then prints them as averages per
 * frame. Lap and Component feed the totals, Reset drops what warm-up frames added, and Print
 * divides by the frame count its caller passes. The allocation stamp is shared by all of them and
 * counts the calling thread only, so the calls belong on the thread that runs the updates.
 */
using System.Diagnostics;
using Tovalia.Engine;

namespace Tovalia.SceneBench;

/// <summary>
/// Sums the time of each frame phase and the time and main-thread allocations of each component type's updates.
/// Allocations are charged to the component whose call just ended, from the last stamp.
/// </summary>
public sealed class PhaseProbe : IFrameProbe
{
    private readonly long[] phases_ = new long[Enum.GetValues<FramePhase>().Length];
    /// <summary>
    /// Keyed by component type and whether the call was a late update, so the two are listed
    /// separately.
    /// </summary>
    private readonly Dictionary<(Type, bool), (long ticks, long bytes, long calls)> byType_ = new();
    private long allocStamp_ = GC.GetAllocatedBytesForCurrentThread();

    public void Reset()
    {
        Array.Clear(phases_);
        byType_.Clear();
        allocStamp_ = GC.GetAllocatedBytesForCurrentThread();
    }

    public void Component(Component component, bool late, long ticks)
    {
        var now = GC.GetAllocatedBytesForCurrentThread();
        var key = (component.GetType(), late);
        byType_.TryGetValue(key, out var v);
        // TryGetValue leaves zeros for a new key, so the first call needs no special case.
        byType_[key] = (v.ticks + ticks, v.bytes + now - allocStamp_, v.calls + 1);
        // Read again rather than reusing now, so that the dictionary's own growth is not charged
        // to the next component.
        allocStamp_ = GC.GetAllocatedBytesForCurrentThread();
    }

    public long Lap(FramePhase phase, long since)
    {
        var now = Stopwatch.GetTimestamp();
        phases_[(int)phase] += now - since;
        // Moves the stamp past whatever was allocated outside component calls, which would
        // otherwise land on the next phase's first component.
        allocStamp_ = GC.GetAllocatedBytesForCurrentThread();
        // Returned so the caller can pass it as the next since, leaving no gap between phases.
        return now;
    }

    public void Print(TextWriter o, string run, int frames)
    {
        double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / frames;
        o.WriteLine();
        o.WriteLine($"{run}: phase (mean ms/frame)");
        foreach (var p in Enum.GetValues<FramePhase>()) o.WriteLine($"  {p,-12} {Ms(phases_[(int)p]),8:F4}");
        o.WriteLine();
        o.WriteLine($"{"component (top 25 by time)",-44} {"ms/frame",9} {"B/frame",9} {"calls/frame",12}");
        foreach (var ((type, late), v) in byType_.OrderByDescending(kv => kv.Value.ticks).Take(25))
            o.WriteLine($"  {type.Name + (late ? ".LateUpdate" : ".Update"),-42} {Ms(v.ticks),9:F4} {v.bytes / (double)frames,9:F0} {v.calls / (double)frames,12:F1}");
        o.WriteLine();
        o.WriteLine($"{"component (top 15 by allocation)",-44} {"B/frame",9}");
        foreach (var ((type, late), v) in byType_.OrderByDescending(kv => kv.Value.bytes).Take(15))
            o.WriteLine($"  {type.Name + (late ? ".LateUpdate" : ".Update"),-42} {v.bytes / (double)frames,9:F0}");
    }
}
