/*
 * Runs one load measurement and prints it as a single line. RunAsync starts the silos in this
 * process, with a Redis server when there is more than one, then launches the bots as a child
 * process and follows its output: "measuring" opens the measured period and a line starting with
 * "result " closes it and carries the bots' figures as JSON. In between it samples session queues,
 * and afterwards it combines server metrics, process usage and the bots' result. Cleanup runs
 * whether or not the measurement succeeded.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Tovalia.Server.Common;
using Tovalia.Server.Hosting;

/// <summary>
/// One run: silos in this process, the bots in another (BotProcess). While the bots measure, this process samples
/// every session's outgoing queue depth; at the end it reads each session's event-to-write delays, its region tick
/// times, its own CPU time and working set.
/// </summary>
static class Bench
{
    private static readonly TimeSpan SampleEvery = TimeSpan.FromMilliseconds(250);

    public static async Task RunAsync(int siloCount, int clients, int seconds, int flooders)
    {
        var temp = Path.Combine(Path.GetTempPath(), "tovalia-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(temp);
        Process? redis = null;
        var silos = new List<EmbeddedServer>();
        try
        {
            string? redisConn = null;
            if (siloCount > 1)
            {
                // Several silos share state through Redis, so it gets its own free port and keeps
                // its files in the run's temporary directory.
                int port = PortPicker.FreeTcpPort();
                redis = Process.Start(new ProcessStartInfo("redis-server", ["--port", port.ToString(), "--bind", "127.0.0.1", "--dir", temp,
                    "--appendonly", "yes", "--appendfsync", "always", "--save", ""]) { RedirectStandardOutput = true, UseShellExecute = false })!;
                // The redirected output has to be read even though it is discarded; otherwise a
                // full pipe could block Redis.
                redis.OutputDataReceived += (_, _) => { };
                redis.BeginOutputReadLine();
                // The silos are given this address next, so Redis must already accept connections.
                await WaitPort(port);
                redisConn = $"127.0.0.1:{port}";
            }
            var startups = new List<double>();
            for (int s = 0; s < siloCount; s++)
            {
                // Each silo is timed separately and started only after the one before it is up.
                var sw = Stopwatch.StartNew();
                var server = await EmbeddedServer.StartAsync(new ServerOptions
                {
                    DataDirectory = temp,
                    Redis = redisConn,
                    ClusterId = "bench",
                    LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
                    AssetsDirectory = Path.Combine(AppContext.BaseDirectory, "assets"),
                });
                silos.Add(server);
                startups.Add(sw.Elapsed.TotalMilliseconds);
            }

            // Bots log in through the first silo's back-end but receive the game port of every
            // silo.
            using var bots = StartBots(BotProcess.Arguments(silos[0].BackendUrl, silos.Select(s => s.GamePort), clients, seconds, flooders));
            await WaitForLine(bots, "measuring");
            // Throws away what was gathered during start-up and joining, so the figures cover the
            // measured period only.
            ServerMetrics.DrainTicks();
            ServerMetrics.DrainWriteDelays();
            ServerMetrics.ResetSessionQueues();
            var self = Process.GetCurrentProcess();
            var cpu0 = self.TotalProcessorTime;
            var measure = Stopwatch.StartNew();

            // Not awaited yet: the pending task is what keeps the sampling loop going.
            var resultLine = WaitForLine(bots, "result ");
            var depths = new List<int>();
            // The bots close their connections right after their result line, so the last sample's per-session
            // figures are the ones reported.
            var queues = ServerMetrics.SessionQueues();
            while (!resultLine.IsCompleted)
            {
                var sample = ServerMetrics.SessionQueues();
                foreach (var q in sample) depths.Add(q.Depth);
                // An empty sample is ignored, so sessions that have already closed do not wipe out
                // the last usable figures.
                if (sample.Count > 0) queues = sample;
                // Wakes at the result line or after the sampling interval, whichever comes first,
                // so elapsed is not stretched by a leftover delay.
                await Task.WhenAny(resultLine, Task.Delay(SampleEvery));
            }
            double elapsed = measure.Elapsed.TotalSeconds;
            // Process caches the values it has read; without Refresh the CPU time and working set
            // could be stale.
            self.Refresh();
            // CPU seconds divided by wall seconds: 30 s of CPU time over 10 s gives 3.00 cores.
            double cores = (self.TotalProcessorTime - cpu0).TotalSeconds / elapsed;
            var delays = ServerMetrics.DrainWriteDelays();
            var ticks = ServerMetrics.DrainTicks();
            long ws = self.WorkingSet64;
            var result = JsonSerializer.Deserialize<BotResult>((await resultLine)["result ".Length..])!;
            await bots.WaitForExitAsync();

            // One figure per session, so a single slow client shows up as the worst value instead
            // of vanishing in the pooled percentile.
            var perClientP99 = queues.Select(q => q.DelayP99Ms).ToList();
            var peaks = queues.Select(q => (double)q.PeakDepth).ToList();
            Console.WriteLine(
                $"silos={siloCount} clients={clients} flooders={flooders} seconds={elapsed:F0}: tick p50={P(ticks, 0.50):F3} ms p99={P(ticks, 0.99):F3} ms ({ticks.Count} ticks); " +
                $"events/client/s={result.EventsPerClientPerSecond:F2} (move entries/client/s={result.MoveEntriesPerClientPerSecond:F1}); " +
                $"queue depth per client: p99={P(depths.Select(d => (double)d).ToList(), 0.99):F0} peak median={P(peaks, 0.5):F0} peak max={P(peaks, 1):F0} frames; " +
                $"event->write delay: all p99={P(delays, 0.99):F1} ms, per-client p99 median={P(perClientP99, 0.5):F1} ms worst={P(perClientP99, 1):F1} ms; " +
                $"superseded positions={queues.Sum(q => q.Superseded)}; " +
                (flooders > 0 ? $"chat accepted per flooder/s={result.FloodLinesAcceptedPerSecond:F2} (refused={ServerMetrics.ChatRefused}); " : "") +
                $"move answer p50={result.MoveAnswerP50Ms:F1} ms p99={result.MoveAnswerP99Ms:F1} ms max={result.MoveAnswerMaxMs:F0} ms; " +
                $"silo process: cpu={cores:F2} cores working set={ws / 1048576} MB (bots: {result.WorkingSetMb} MB); " +
                $"start-up={string.Join(", ", startups.Select(s => s.ToString("F0") + " ms"))}; errors={result.Errors}");
        }
        finally
        {
            // Silos stop while Redis is still running, and the directory goes last because both
            // keep files in it. A failed delete with an IOException is ignored.
            foreach (var s in silos) await s.StopAsync();
            if (redis is not null)
            {
                redis.Kill();
                await redis.WaitForExitAsync();
            }
            try { Directory.Delete(temp, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Picks the value at rank q and sorts the caller's list in place. Ten values with q = 0.5 give
    /// index 5; q = 1 would give index 10 and is capped at 9, the maximum. An empty list gives 0.
    /// </summary>
    private static double P(List<double> values, double q)
    {
        if (values.Count == 0) return 0;
        values.Sort();
        return values[Math.Min(values.Count - 1, (int)(q * values.Count))];
    }

    private static Process StartBots(List<string> args)
    {
        var self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        // When run through the dotnet host, the process path is the host itself, so the assembly
        // must be passed as the first argument.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(Bench).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    /// <summary>The next line of the bot process's output that starts with <paramref name="prefix"/>.</summary>
    private static async Task<string> WaitForLine(Process bots, string prefix)
    {
        // Lines that do not match are consumed and lost, so callers must wait for prefixes in the
        // order the bots print them.
        while (await bots.StandardOutput.ReadLineAsync() is { } line)
            if (line.StartsWith(prefix, StringComparison.Ordinal)) return line;
        throw new InvalidOperationException("the bot process ended before printing " + prefix.Trim());
    }

    /// <summary>
    /// Polls by connecting: a refused attempt is followed by a 20 ms pause, for up to 500 attempts.
    /// </summary>
    private static async Task WaitPort(int port)
    {
        for (int i = 0; i < 500; i++)
        {
            try
            {
                using var c = new TcpClient();
                await c.ConnectAsync(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException)
            {
                await Task.Delay(20);
            }
        }
    }
}
