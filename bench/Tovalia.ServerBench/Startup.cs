/*
 * Measures how long a cold start of the embedded server takes until its first answer to a client.
 * RunAsync starts this same program again with --startup-once, one child after another, so each
 * sample pays for loading and JIT anew. In the child, OnceAsync times one start and returns three
 * numbers, which the program's entry point prints. The parent takes them from the last line of the
 * child's output, so their order and format are a contract between the two methods.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Network;
using Tovalia.Server.Hosting;

static class Startup
{
    /// <summary>Milliseconds from process start and from <see cref="EmbeddedServer.StartAsync"/> to the first answer.</summary>
    public static async Task<string> OnceAsync()
    {
        var processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        // A fresh GUID folder per run means no data left by an earlier run can shorten the start.
        var temp = Path.Combine(Path.GetTempPath(), "tovalia-startup-" + Guid.NewGuid().ToString("N"));
        var sw = Stopwatch.StartNew();
        var server = await EmbeddedServer.StartAsync(new ServerOptions
        {
            DataDirectory = temp,
            LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
            AssetsDirectory = Path.Combine(AppContext.BaseDirectory, "assets"),
        });
        // The stopwatch keeps running, so the later answer time includes this one: 400 ms to start
        // plus 30 ms to answer is returned as 400 and 430.
        double started = sw.Elapsed.TotalMilliseconds;
        using (var tcp = new TcpClient { NoDelay = true })
        {
            await tcp.ConnectAsync(IPAddress.Loopback, server.GamePort);
            var stream = tcp.GetStream();
            // An account nobody created: one grain call and a storage read, answered with an error.
            await stream.WriteAsync(PacketFrame.Encode(new PlayerCreate { backendID = "0123456789abcdef0123456789abcdef", playerName = "x" }));
            var header = new byte[PacketFrame.HeaderSize];
            // The frame header alone marks the answer; its body is neither read nor checked.
            await stream.ReadExactlyAsync(header);
        }
        double answered = sw.Elapsed.TotalMilliseconds;
        double fromProcess = (DateTime.UtcNow - processStart).TotalMilliseconds;
        await server.StopAsync();
        try { Directory.Delete(temp, true); } catch (IOException) { }
        return FormattableString.Invariant($"{fromProcess:F0} {started:F0} {answered:F0}");
    }

    public static async Task RunAsync(int runs)
    {
        var self = Environment.ProcessPath!;
        var dll = typeof(Startup).Assembly.Location;
        var rows = new List<double[]>();
        for (int i = 0; i < runs; i++)
        {
            var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
            // Under the dotnet host the process path is dotnet itself, so the assembly has to come
            // before the program's own argument.
            if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(dll);
            psi.ArgumentList.Add("--startup-once");
            using var p = Process.Start(psi)!;
            // Reading to the end comes before waiting for exit, because a child blocked on a full
            // output pipe would never exit.
            string output = await p.StandardOutput.ReadToEndAsync();
            await p.WaitForExitAsync();
            // Anything the child printed before its result is skipped.
            var line = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Last();
            rows.Add(line.Split(' ').Select(v => double.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray());
        }
        // Takes the upper middle value for an even count: of 10, 20, 30, 40 it picks index 2,
        // which is 30. It needs at least one sample.
        static string Med(IEnumerable<double> v) { var a = v.Order().ToArray(); return a[a.Length / 2].ToString("F0", System.Globalization.CultureInfo.InvariantCulture); }
        Console.WriteLine($"cold start over {runs} processes (median ms): process start -> first answer {Med(rows.Select(r => r[0]))}, " +
            $"StartAsync {Med(rows.Select(r => r[1]))}, StartAsync -> first answer {Med(rows.Select(r => r[2]))}");
        Console.WriteLine("  samples (process, StartAsync, answer): " + string.Join("; ", rows.Select(r => string.Join(" ", r.Select(v => v.ToString("F0", System.Globalization.CultureInfo.InvariantCulture))))));
    }
}
