/*
 * Times three operations on each payload case: copying its bytes, decoding them, and building the
 * same object graph without reading any. BenchmarkDotNet fills Case from ProtocolPayloads.Cases,
 * and Setup serialises that case's payload before the timed methods read it. Two custom columns
 * add throughput and payload size to the standard table. Once a run is over, Report looks up the
 * mean times by method and case and turns them into the ratios that the goals are stated in. The
 * columns and Report take sizes from ProtocolPayloads again, because they work from a summary and
 * hold no benchmark instance.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Network;

namespace Tovalia.Bench;

/// <summary>
/// Decoding cost of the largest events against a plain copy of the same payload bytes into a new array (the copy
/// the dispatcher makes of every frame's payload anyway). Goals: 25 chunks cost at most 30 times one
/// chunk; decoding throughput at least a quarter of the copy's.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Config))]
public class ProtocolDecodeBenchmarks
{
    /// <summary>
    /// Set once per case in Setup and only read by Copy and Decode, so each invocation sees the
    /// same bytes.
    /// </summary>
    private byte[] payload_ = [];

    /// <summary>
    /// The property's name is also the parameter key: both columns and Report look it up as the
    /// string "Case", so a rename must change those too.
    /// </summary>
    [ParamsSource(nameof(Cases))]
    public string Case { get; set; } = ProtocolPayloads.Map1;

    public static IEnumerable<string> Cases => ProtocolPayloads.Cases;

    [GlobalSetup]
    public void Setup()
    {
        payload_ = ProtocolPayloads.Payload(Case);
        var check = ProtocolPayloads.Empty(Case);
        // The decoded count must equal the payload's length; a decoder that stopped early would
        // look fast, so the case fails here before anything is timed.
        if (check.Deserialize(payload_) != payload_.Length) throw new InvalidOperationException("payload does not decode whole");
    }

    [Benchmark(Baseline = true, Description = "Copy")]
    public byte[] Copy()
    {
        var copy = new byte[payload_.Length];
        Buffer.BlockCopy(payload_, 0, copy, 0, payload_.Length);
        // Returning the array lets BenchmarkDotNet consume it, so the JIT cannot drop the copy as
        // dead code.
        return copy;
    }

    [Benchmark(Description = "Decode")]
    public Packet Decode()
    {
        var packet = ProtocolPayloads.Empty(Case);
        packet.Deserialize(payload_);
        return packet;
    }

    /// <summary>
    /// The allocation floor: the same object graph built with constructors, reading no bytes. Decode minus this
    /// is the decoding work proper; the copy divided by this is the best share any decoder into these classes can reach.
    /// </summary>
    [Benchmark(Description = "Build graph")]
    public Packet BuildGraph() => ProtocolPayloads.BuildShape(Case);

    private sealed class Config : ManualConfig
    {
        public Config()
        {
            AddColumn(new ThroughputColumn());
            AddColumn(new PayloadSizeColumn());
        }
    }

    /// <summary>Payload bytes processed per second, in MB/s (10^6 bytes).</summary>
    private sealed class ThroughputColumn : IColumn
    {
        public string Id => "MBps";
        public string ColumnName => "MB/s";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => "Payload megabytes (10^6 bytes) per second";
        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        /// <summary>
        /// Both overloads end here, and the style is ignored: the number is in MB/s whatever time
        /// unit the table uses.
        /// </summary>
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var stats = summary[benchmarkCase]?.ResultStatistics;
            // A case that produced no measurements has no statistics, so its cell reads NA.
            if (stats is null) return "NA";
            int size = ProtocolPayloads.Payload((string)benchmarkCase.Parameters["Case"]).Length;
            // Mean is in nanoseconds, so size / Mean is bytes per nanosecond and a factor of 1000
            // makes it MB/s: 2,000 bytes in 4,000 ns is 0.5, shown as 500.
            return (size / stats.Mean * 1e3).ToString("N0");
        }
    }

    private sealed class PayloadSizeColumn : IColumn
    {
        public string Id => "PayloadBytes";
        public string ColumnName => "Payload";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 1;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Size;
        public string Legend => "Payload size in bytes";
        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
            => ProtocolPayloads.Payload((string)benchmarkCase.Parameters["Case"]).Length.ToString("N0") + " B";
    }

    /// <summary>Prints the goals' figures from a finished run.</summary>
    public static void Report(Summary summary, TextWriter output)
    {
        // Matches the C# method name, not the Description, so nameof(BuildGraph) finds "Build
        // graph". Single demands exactly one report for each method and case pair that is asked
        // for.
        BenchmarkReport Find(string method, string @case) => summary.Reports
            .Single(r => r.BenchmarkCase.Descriptor.WorkloadMethod.Name == method && (string)r.BenchmarkCase.Parameters["Case"] == @case);
        // Missing statistics become NaN, which fails both goal comparisons below, so an unmeasured
        // goal prints MISSED.
        double Mean(string method, string @case) => Find(method, @case).ResultStatistics?.Mean ?? double.NaN;
        long Allocated(string method, string @case)
        {
            var report = Find(method, @case);
            // -1 marks an allocation figure that is not available, as 0 is a real result.
            return report.GcStats.GetBytesAllocatedPerOperation(report.BenchmarkCase) ?? -1;
        }

        output.WriteLine();
        output.WriteLine("Protocol decoding (per payload)");
        output.WriteLine($"{"case",-22} {"bytes",8} {"decode",12} {"MB/s",8} {"copy",10} {"copy MB/s",10} {"decode/copy",11} {"allocated",11}");
        foreach (var @case in ProtocolPayloads.Cases)
        {
            int size = ProtocolPayloads.Payload(@case).Length;
            double decode = Mean(nameof(Decode), @case), copy = Mean(nameof(Copy), @case);
            // Means are in nanoseconds: dividing by 1e3 prints microseconds, and size / mean * 1e3
            // gives MB/s as in the throughput column.
            output.WriteLine($"{@case,-22} {size,8:N0} {decode / 1e3,9:N2} us {size / decode * 1e3,8:N0} {copy / 1e3,7:N2} us {size / copy * 1e3,10:N0} {decode / copy,10:N1}x {Allocated(nameof(Decode), @case),9:N0} B");
        }
        double one = Mean(nameof(Decode), ProtocolPayloads.Map1), many = Mean(nameof(Decode), ProtocolPayloads.Map25);
        // Purely linear cost would give 25, so the limit of 30 leaves a fifth for overhead: 2 us
        // for one chunk and 50 us for 25 gives 25.0x and is met.
        double ratio = many / one;
        output.WriteLine($"25 chunks / 1 chunk: {ratio:N1}x (goal: at most 30x) {(ratio <= 30 ? "met" : "MISSED")}");
        foreach (var @case in ProtocolPayloads.Cases)
        {
            // Both methods handle the same number of bytes, so the throughput share is the inverse
            // ratio of the times: a 1 us copy against a 4 us decode is 25%, which just meets the
            // goal.
            double share = Mean(nameof(Copy), @case) / Mean(nameof(Decode), @case);
            double floor = Mean(nameof(Copy), @case) / Mean(nameof(BuildGraph), @case);
            output.WriteLine($"{@case}: decode throughput = {share:P1} of the copy's (goal: at least 25%) {(share >= 0.25 ? "met" : "MISSED")}; building the same objects without decoding reaches {floor:P1}; decode = {Mean(nameof(Decode), @case) / Mean(nameof(BuildGraph), @case):N2}x the build");
        }
    }
}
