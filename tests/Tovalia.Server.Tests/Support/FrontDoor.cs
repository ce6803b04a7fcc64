/*
 * Runs haproxy as a child process for tests. StartAsync writes the text from Config into a fresh
 * temporary folder, launches haproxy on it and returns once the HTTP port accepts a connection.
 * Both output streams go into one locked list, which a failed start quotes in its exception. The
 * caller supplies the ports, and DisposeAsync ends the process and removes the folder.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Tovalia.Server.Hosting;

namespace Tovalia.Server.Tests.Support;

/// <summary>
/// haproxy in front of a cluster: one HTTP port for back-end logins and one TCP port for game connections, spread
/// over the silos and checked through each silo's back-end, the configuration the server README shows.
/// </summary>
public sealed class FrontDoor : IAsyncDisposable
{
    /// <summary>
    /// Looked up once per test process; /usr/sbin wins when both paths exist, and null makes
    /// FrontDoorFact skip the test.
    /// </summary>
    public static string? Executable { get; } = new[] { "/usr/sbin/haproxy", "/usr/bin/haproxy" }.FirstOrDefault(File.Exists);

    private readonly Process process_;
    private readonly string dir_;
    /// <summary>
    /// Locked on itself, because output callbacks arrive on other threads while a test may be
    /// reading.
    /// </summary>
    private readonly List<string> lines_ = new();
    public int HttpPort { get; }
    public int GamePort { get; }
    public Uri Backend => new($"http://127.0.0.1:{HttpPort}/");

    private FrontDoor(Process process, string dir, int httpPort, int gamePort)
    {
        process_ = process;
        dir_ = dir;
        HttpPort = httpPort;
        GamePort = gamePort;
    }

    /// <summary>Ports the silos are to announce before they exist: pick them first.</summary>
    public static (int Http, int Game) PickPorts() => (PortPicker.FreeTcpPort(), PortPicker.FreeTcpPort());

    /// <summary>
    /// Game traffic is raw TCP, so its health is asked over HTTP at the same silo's back-end port:
    /// the pair (5001, 7001) gives a game server on 7001 checked at 5001. After two failed checks,
    /// a second apart, the silo is marked down and shutdown-sessions cuts its open game
    /// connections.
    /// </summary>
    public static string Config(int httpPort, int gamePort, IEnumerable<(int Backend, int Game)> silos)
    {
        var list = silos.Select((s, i) => (Name: $"silo{i + 1}", s.Backend, s.Game)).ToList();
        return $$"""
            defaults
                timeout connect 2s
                timeout client 120s
                timeout server 120s
                retries 3
                option redispatch

            frontend backend_in
                mode http
                bind 127.0.0.1:{{httpPort}}
                default_backend backend_silos

            backend backend_silos
                mode http
                balance roundrobin
                retry-on conn-failure empty-response response-timeout
                option httpchk GET /titledata
            {{string.Join("\n", list.Select(s => $"    server {s.Name} 127.0.0.1:{s.Backend} check inter 1s fall 2 rise 2"))}}

            frontend game_in
                mode tcp
                bind 127.0.0.1:{{gamePort}}
                default_backend game_silos

            backend game_silos
                mode tcp
                balance leastconn
                option httpchk GET /titledata
            {{string.Join("\n", list.Select(s => $"    server {s.Name} 127.0.0.1:{s.Game} check port {s.Backend} inter 1s fall 2 rise 2 on-marked-down shutdown-sessions"))}}

            """;
    }

    public static async Task<FrontDoor> StartAsync(int httpPort, int gamePort, IEnumerable<(int Backend, int Game)> silos)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tovalia-haproxy-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var cfg = Path.Combine(dir, "haproxy.cfg");
        await File.WriteAllTextAsync(cfg, Config(httpPort, gamePort, silos));
        // The -db switch keeps haproxy in the foreground, so the process held here is the one to
        // kill later.
        var psi = new ProcessStartInfo(Executable!, ["-db", "-f", cfg]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var door = new FrontDoor(Process.Start(psi)!, dir, httpPort, gamePort);
        door.process_.OutputDataReceived += (_, e) => door.Add(e.Data);
        door.process_.ErrorDataReceived += (_, e) => door.Add(e.Data);
        // Both pipes must be drained, or haproxy could block once one fills up.
        door.process_.BeginOutputReadLine();
        door.process_.BeginErrorReadLine();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        // Refused probes are retried every 50 ms while haproxy lives and the 10 seconds last;
        // after that the second catch cleans up and throws.
        while (true)
        {
            try
            {
                using var probe = new TcpClient();
                await probe.ConnectAsync("127.0.0.1", httpPort);
                return door;
            }
            catch (SocketException) when (DateTime.UtcNow < deadline && !door.process_.HasExited)
            {
                await Task.Delay(50);
            }
            catch (SocketException)
            {
                await door.DisposeAsync();
                throw new InvalidOperationException("haproxy did not start:\n" + string.Join("\n", door.Lines()));
            }
        }
    }

    private void Add(string? line)
    {
        // A null line marks the end of a stream, not output.
        if (line is null) return;
        lock (lines_) lines_.Add(line);
    }

    public List<string> Lines()
    {
        lock (lines_) return lines_.ToList();
    }

    public async ValueTask DisposeAsync()
    {
        // The process ends before its folder is deleted; a folder that still cannot be removed
        // does not fail the test.
        await ChildProcess.EndAsync(process_);
        try { Directory.Delete(dir_, true); } catch (IOException) { }
    }
}

/// <summary>A fact that needs haproxy and redis-server; skipped where either is missing.</summary>
public sealed class FrontDoorFactAttribute : FactAttribute
{
    public FrontDoorFactAttribute()
    {
        if (FrontDoor.Executable is null) Skip = "haproxy is not installed";
        else if (RedisServer.Executable is null) Skip = "redis-server is not installed";
    }
}
