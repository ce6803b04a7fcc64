using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Network;
using Tovalia.Server.Hosting;

// Load benchmark: N scripted clients on loopback walk and chat against one silo (SQLite) or two (Redis),
// then print region tick times, events per client per second, memory and start-up time.
// Usage: dotnet run -c Release --project bench/Tovalia.ServerBench -- [--clients 100,500] [--seconds 60] [--silos 1,2]

// --startup N: N fresh processes, each timing a cold start to its first answered request (JIT included).
if (args.Length >= 1 && args[0] == "--startup-once")
{
    Console.WriteLine(await Startup.OnceAsync());
    return;
}
if (args.Length >= 2 && args[0] == "--startup")
{
    await Startup.RunAsync(int.Parse(args[1]));
    return;
}

int[] clientCounts = [100, 500];
int[] siloCounts = [1, 2];
int seconds = 60;
for (int i = 0; i < args.Length - 1; i++)
{
    if (args[i] == "--clients") clientCounts = args[i + 1].Split(',').Select(int.Parse).ToArray();
    if (args[i] == "--seconds") seconds = int.Parse(args[i + 1]);
    if (args[i] == "--silos") siloCounts = args[i + 1].Split(',').Select(int.Parse).ToArray();
}

foreach (int silos in siloCounts)
    foreach (int n in clientCounts)
        await Bench.RunAsync(silos, n, seconds);

static class Bench
{
    public static async Task RunAsync(int siloCount, int clients, int seconds)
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
                int port = PortPicker.FreeTcpPort();
                redis = Process.Start(new ProcessStartInfo("redis-server", ["--port", port.ToString(), "--bind", "127.0.0.1", "--dir", temp,
                    "--appendonly", "yes", "--appendfsync", "always", "--save", ""]) { RedirectStandardOutput = true, UseShellExecute = false })!;
                redis.OutputDataReceived += (_, _) => { };
                redis.BeginOutputReadLine();
                await WaitPort(port);
                redisConn = $"127.0.0.1:{port}";
            }
            var startups = new List<double>();
            for (int s = 0; s < siloCount; s++)
            {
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
            var http = new HttpClient { BaseAddress = silos[0].BackendUrl };

            // Log every client in (a few at a time, as players arrive).
            var bots = new Bot[clients];
            var gate = new SemaphoreSlim(32);
            await Task.WhenAll(Enumerable.Range(0, clients).Select(async i =>
            {
                await gate.WaitAsync();
                try
                {
                    bots[i] = await Bot.JoinAsync(http, silos[i % silos.Count].GamePort, i);
                }
                finally
                {
                    gate.Release();
                }
            }));

            // Warm-up, then measure.
            using var stop = new CancellationTokenSource();
            var running = bots.Select(b => b.PlayAsync(stop.Token)).ToList();
            await Task.Delay(3000);
            ServerMetrics.DrainTicks();
            long events0 = bots.Sum(b => b.Events);
            long moves0 = bots.Sum(b => b.MovesSeen);
            var writes0 = ServerMetrics.StateWrites;
            var measure = Stopwatch.StartNew();
            await Task.Delay(TimeSpan.FromSeconds(seconds));
            double elapsed = measure.Elapsed.TotalSeconds;
            long events = bots.Sum(b => b.Events) - events0;
            long moves = bots.Sum(b => b.MovesSeen) - moves0;
            var ticks = ServerMetrics.DrainTicks();
            // SQLite only (one silo): grain state writes per second by kind, e.g. the players' positions.
            var writes = string.Join(" ", ServerMetrics.StateWrites.Select(w => (w.Key, Count: w.Value.Count - writes0.GetValueOrDefault(w.Key).Count,
                    Bytes: w.Value.Bytes - writes0.GetValueOrDefault(w.Key).Bytes))
                .Where(w => w.Count > 0).Select(w => $"{w.Key}={w.Count / elapsed:F0}/s ({w.Bytes / Math.Max(1, w.Count)} B)"));
            stop.Cancel();
            await Task.WhenAll(running);
            ticks.Sort();
            double P(double q) => ticks.Count == 0 ? 0 : ticks[Math.Min(ticks.Count - 1, (int)(q * ticks.Count))];
            long managed = GC.GetTotalMemory(false);
            long ws = Environment.WorkingSet;
            Console.WriteLine(
                $"silos={siloCount} clients={clients} seconds={elapsed:F0}: tick p50={P(0.50):F3} ms p99={P(0.99):F3} ms ({ticks.Count} ticks); " +
                $"events/client/s={events / (double)clients / elapsed:F2} (move entries/client/s={moves / (double)clients / elapsed:F1}); " +
                $"memory working set={ws / 1048576} MB managed={managed / 1048576} MB; start-up={string.Join(", ", startups.Select(s => s.ToString("F0") + " ms"))}; " +
                $"errors={bots.Sum(b => b.Errors)}; state writes: {(writes.Length > 0 ? writes : "none counted")}");
            foreach (var b in bots) b.Dispose();
        }
        finally
        {
            foreach (var s in silos) await s.StopAsync();
            if (redis is not null)
            {
                redis.Kill();
                await redis.WaitForExitAsync();
            }
            try { Directory.Delete(temp, true); } catch (IOException) { }
        }
    }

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

sealed class Bot : IDisposable
{
    private readonly TcpClient tcp_;
    private readonly NetworkStream stream_;
    private readonly Random random_;
    private readonly SemaphoreSlim write_ = new(1, 1);
    private readonly Dictionary<ushort, Queue<TaskCompletionSource<byte[]>>> waiting_ = new();
    private int x_, y_;
    public long Events;
    public long MovesSeen;
    public long Errors;

    private Bot(TcpClient tcp, int seed)
    {
        tcp_ = tcp;
        stream_ = tcp.GetStream();
        random_ = new Random(seed);
        _ = Task.Run(ReadLoop);
    }

    public static async Task<Bot> JoinAsync(HttpClient http, int port, int index)
    {
        var body = new StringContent($"{{\"customId\":\"bench-{Guid.NewGuid()}\",\"createAccount\":true}}", Encoding.UTF8, "application/json");
        var json = JsonDocument.Parse(await (await http.PostAsync("/login", body)).Content.ReadAsStringAsync());
        string token = json.RootElement.GetProperty("token").GetString()!;
        var tcp = new TcpClient(AddressFamily.InterNetwork) { NoDelay = true };
        await tcp.ConnectAsync(IPAddress.Loopback, port);
        var bot = new Bot(tcp, index);
        await bot.RequestAsync<PlayerCreateRes>(new PlayerCreate { backendID = token, playerName = "b" + index });
        var login = await bot.RequestAsync<PlayerLoginRes>(new PlayerLogin { backendID = token });
        bot.x_ = login.posX;
        bot.y_ = login.posY;
        return bot;
    }

    /// <summary>Reports its position every 2 s after a short walk (as the client does) and says a line every 60 s.</summary>
    public async Task PlayAsync(CancellationToken token)
    {
        int tick = random_.Next(30);
        try
        {
            await Task.Delay(random_.Next(2000), token);
            while (!token.IsCancellationRequested)
            {
                x_ = Math.Clamp(x_ + random_.Next(-2, 3), -60, 60);
                y_ = Math.Clamp(y_ + random_.Next(-2, 3), -60, 60);
                await RequestAsync<PlayerMoveRes>(new PlayerMove { posX = x_, posY = y_ });
                if (++tick % 30 == 0)
                    await RequestAsync<ChatSayRes>(new ChatSayReq { message = "hello " + tick });
                await Task.Delay(2000, token);
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception)
        {
            Interlocked.Increment(ref Errors);
        }
    }

    private async Task<T> RequestAsync<T>(Packet request) where T : Packet, new()
    {
        var response = new T();
        var done = new TaskCompletionSource<byte[]>(TaskCreationOptions.RunContinuationsAsynchronously);
        await write_.WaitAsync();
        try
        {
            lock (waiting_)
            {
                if (!waiting_.TryGetValue(response.ID, out var q)) waiting_[response.ID] = q = new();
                q.Enqueue(done);
            }
            await stream_.WriteAsync(PacketFrame.Encode(request));
        }
        finally
        {
            write_.Release();
        }
        response.Deserialize(await done.Task.WaitAsync(TimeSpan.FromSeconds(30)));
        return response;
    }

    private async Task ReadLoop()
    {
        var buffer = new byte[256 * 1024];
        int filled = 0;
        try
        {
            while (true)
            {
                int n = await stream_.ReadAsync(buffer.AsMemory(filled));
                if (n == 0) return;
                filled += n;
                int offset = 0;
                while (PacketFrame.TryRead(buffer.AsSpan(offset, filled - offset), out ushort id, out var payload, out int size))
                {
                    if (id >= 50000)
                    {
                        Interlocked.Increment(ref Events);
                        if (id == PacketID.OtherMove && payload.Length >= 2)
                            Interlocked.Add(ref MovesSeen, BitConverter.ToUInt16(payload));
                    }
                    else
                    {
                        TaskCompletionSource<byte[]>? done = null;
                        lock (waiting_)
                            if (waiting_.TryGetValue(id, out var q) && q.Count > 0) done = q.Dequeue();
                        done?.TrySetResult(payload.ToArray());
                    }
                    offset += size;
                }
                Buffer.BlockCopy(buffer, offset, buffer, 0, filled - offset);
                filled -= offset;
            }
        }
        catch (Exception)
        {
        }
    }

    public void Dispose() => tcp_.Dispose();
}

static class Startup
{
    /// <summary>Milliseconds from process start and from <see cref="EmbeddedServer.StartAsync"/> to the first answer.</summary>
    public static async Task<string> OnceAsync()
    {
        var processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        var temp = Path.Combine(Path.GetTempPath(), "tovalia-startup-" + Guid.NewGuid().ToString("N"));
        var sw = Stopwatch.StartNew();
        var server = await EmbeddedServer.StartAsync(new ServerOptions
        {
            DataDirectory = temp,
            LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
            AssetsDirectory = Path.Combine(AppContext.BaseDirectory, "assets"),
        });
        double started = sw.Elapsed.TotalMilliseconds;
        using (var tcp = new TcpClient { NoDelay = true })
        {
            await tcp.ConnectAsync(IPAddress.Loopback, server.GamePort);
            var stream = tcp.GetStream();
            // An account nobody created: one grain call and a storage read, answered with an error.
            await stream.WriteAsync(PacketFrame.Encode(new PlayerCreate { backendID = "0123456789abcdef0123456789abcdef", playerName = "x" }));
            var header = new byte[PacketFrame.HeaderSize];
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
            if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(dll);
            psi.ArgumentList.Add("--startup-once");
            using var p = Process.Start(psi)!;
            string output = await p.StandardOutput.ReadToEndAsync();
            await p.WaitForExitAsync();
            var line = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Last();
            rows.Add(line.Split(' ').Select(v => double.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray());
        }
        static string Med(IEnumerable<double> v) { var a = v.Order().ToArray(); return a[a.Length / 2].ToString("F0", System.Globalization.CultureInfo.InvariantCulture); }
        Console.WriteLine($"cold start over {runs} processes (median ms): process start -> first answer {Med(rows.Select(r => r[0]))}, " +
            $"StartAsync {Med(rows.Select(r => r[1]))}, StartAsync -> first answer {Med(rows.Select(r => r[2]))}");
        Console.WriteLine("  samples (process, StartAsync, answer): " + string.Join("; ", rows.Select(r => string.Join(" ", r.Select(v => v.ToString("F0", System.Globalization.CultureInfo.InvariantCulture))))));
    }
}
