namespace Tovalia.Server.Common;

/// <summary>The latest region tick durations of this silo, for the console's p99 (the benchmark drains its own queue).</summary>
public static class TickWindow
{
    private const int Size = 4096;
    private static readonly double[] ticks_ = new double[Size];
    private static long count_;

    public static void Record(double ms)
    {
        var n = Interlocked.Increment(ref count_) - 1;
        ticks_[n % Size] = ms;
    }

    public static (double P99Ms, long Count) P99()
    {
        var n = Interlocked.Read(ref count_);
        var take = (int)Math.Min(n, Size);
        if (take == 0) return (0, 0);
        var copy = new double[take];
        Array.Copy(ticks_, copy, take);
        Array.Sort(copy);
        return (copy[Math.Min(take - 1, (int)Math.Ceiling(take * 0.99) - 1)], n);
    }
}
