/*
 * Runs one of two hand-written timing loops when its switch is the sole argument; otherwise
 * BenchmarkDotNet gets the arguments, and decode results are reported afterwards.
 */
using BenchmarkDotNet.Running;
using Tovalia.Bench;

if (args is ["--world-sort"])
{
    WorldSortLoop.Run(Console.Out);
    return;
}

if (args is ["--interleaved"])
{
    InterleavedDecode.Run(Console.Out);
    return;
}

var summaries = BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
foreach (var summary in summaries)
{
    if (summary.BenchmarksCases.Any(c => c.Descriptor.Type == typeof(ProtocolDecodeBenchmarks)) && summary.Reports.All(r => r.Success))
        ProtocolDecodeBenchmarks.Report(summary, Console.Out);
}
