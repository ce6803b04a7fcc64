using System.Diagnostics;

namespace Tovalia.Bench;

/// <summary>
/// The decode-to-floor ratio on a loaded machine: decoding and building the same graph alternate in short rounds
/// and each keeps its fastest round, so a burst of other work slows both or neither. BenchmarkDotNet runs the two
/// minutes apart, and under load their means wander more than the gap between them.
/// </summary>
internal static class InterleavedDecode
{
    public static void Run(TextWriter output, int rounds = 300, int perRound = 200)
    {
        output.WriteLine($"Decode against the build-only floor, fastest of {rounds} interleaved rounds of {perRound}");
        // Every case once unmeasured first: otherwise the first case is timed while its code is still being
        // tiered up and reads about twice its real ratio.
        foreach (var @case in ProtocolPayloads.Cases) Measure(@case, rounds / 3, perRound);
        foreach (var @case in ProtocolPayloads.Cases)
        {
            var (decode, build) = Measure(@case, rounds, perRound);
            var ratio = decode / build;
            output.WriteLine($"{@case,-22} decode {decode,8:N2} us  build {build,8:N2} us  {ratio,5:N2}x (goal: at most 1.3x) {(ratio <= 1.3 ? "met" : "MISSED")}");
        }
    }

    /// <summary>The fastest round of decoding and of building, in microseconds per message.</summary>
    private static (double Decode, double Build) Measure(string @case, int rounds, int perRound)
    {
        var payload = ProtocolPayloads.Payload(@case);
        double decode = double.MaxValue, build = double.MaxValue;
        object sink = payload;
        for (var round = 0; round < rounds; round++)
        {
            var t0 = Stopwatch.GetTimestamp();
            for (var i = 0; i < perRound; i++)
            {
                var packet = ProtocolPayloads.Empty(@case);
                packet.Deserialize(payload);
                sink = packet;
            }
            decode = Math.Min(decode, Stopwatch.GetElapsedTime(t0).TotalMicroseconds / perRound);
            t0 = Stopwatch.GetTimestamp();
            for (var i = 0; i < perRound; i++) sink = ProtocolPayloads.BuildShape(@case);
            build = Math.Min(build, Stopwatch.GetElapsedTime(t0).TotalMicroseconds / perRound);
        }
        GC.KeepAlive(sink);
        return (decode, build);
    }
}
