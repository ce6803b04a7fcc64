using Tovalia.Engine;

namespace Tovalia.SceneBench;

/// <summary>One measured run of frames: update times, bytes allocated on the main thread, collections, world size.</summary>
public sealed record FrameStats(string Name, double[] Millis, long[] Allocated, int Gen0, int Gen1, int Gen2, int Objects, int Components)
{
    /// <summary>Extra columns (the window run's draw cost), or null.</summary>
    public double[]? DrawMillis { get; init; }
    public long[]? DrawAllocated { get; init; }
    /// <summary>Per frame: draw calls, sprites and texture binds the GPU was given.</summary>
    public (double Calls, double Sprites, double Textures) DrawCounts { get; init; }
    /// <summary>Per frame: draw calls of the world pass alone.</summary>
    public double WorldCalls { get; init; }

    public static double Percentile(double[] values, double p)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        var i = (int)Math.Ceiling(p * sorted.Length) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Length - 1)];
    }

    public static void Print(IEnumerable<FrameStats> runs)
    {
        Console.WriteLine();
        Console.WriteLine($"{"update",-16} {"frames",6} {"p50 ms",8} {"p99 ms",8} {"max ms",8} {"mean ms",8} {"KB/frame",9} {"gen0",5} {"gen1",5} {"gen2",5} {"objects",8} {"comps",7}");
        foreach (var r in runs)
        {
            var kb = r.Allocated.Average() / 1024.0;
            Console.WriteLine($"{r.Name,-16} {r.Millis.Length,6} {Percentile(r.Millis, 0.5),8:F3} {Percentile(r.Millis, 0.99),8:F3} {r.Millis.Max(),8:F3} {r.Millis.Average(),8:F3} {kb,9:F1} {r.Gen0,5} {r.Gen1,5} {r.Gen2,5} {r.Objects,8} {r.Components,7}");
        }
        foreach (var r in runs)
        {
            if (r.DrawMillis is not { Length: > 0 } d) continue;
            var kb = r.DrawAllocated!.Average() / 1024.0;
            Console.WriteLine($"{r.Name + " draw",-16} {d.Length,6} {Percentile(d, 0.5),8:F3} {Percentile(d, 0.99),8:F3} {d.Max(),8:F3} {d.Average(),8:F3} {kb,9:F1}"
                              + $"   {r.DrawCounts.Calls:F0} draw calls ({r.WorldCalls:F0} world), {r.DrawCounts.Sprites:F0} sprites, {r.DrawCounts.Textures:F0} texture binds");
        }
        Console.WriteLine();
        Console.WriteLine("gen0-2 count collections of the whole process (the embedded server shares it); KB/frame is the main thread only.");
    }
}
