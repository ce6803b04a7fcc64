/*
 * Starts a throwaway redis-server for a test and skips tests where the executable is missing.
 * StartAsync creates a data folder, launches the server on a free port and returns only after a
 * TCP connection succeeds, so callers can use Connection at once. DisposeAsync kills the process
 * and then deletes the folder, data included.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Tovalia.Server.Hosting;

namespace Tovalia.Server.Tests.Support;

/// <summary>A private redis-server on a free port in a temporary folder, append-only with a sync per write.</summary>
public sealed class RedisServer : IAsyncDisposable
{
    public static string? Executable { get; } = Find();

    private readonly Process process_;
    public int Port { get; }
    public string Directory { get; }
    public string Connection => $"127.0.0.1:{Port}";

    private RedisServer(Process process, int port, string dir)
    {
        process_ = process;
        Port = port;
        Directory = dir;
    }

    /// <summary>
    /// Searches the PATH folders in order, then /usr/bin and /usr/sbin, so a copy on the PATH wins.
    /// </summary>
    private static string? Find()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Append("/usr/bin").Append("/usr/sbin"))
        {
            var p = Path.Combine(dir, "redis-server");
            if (File.Exists(p)) return p;
        }
        return null;
    }

    public static async Task<RedisServer> StartAsync()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tovalia-redis-" + Guid.NewGuid().ToString("N"));
        // Written in full because this class's own Directory property hides the System.IO type.
        System.IO.Directory.CreateDirectory(dir);
        int port = PortPicker.FreeTcpPort();
        var psi = new ProcessStartInfo(Executable!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // An empty --save turns off snapshots, leaving the append-only file as the only
        // persistence. Without daemonizing, the started process stays the server itself, which
        // DisposeAsync relies on to kill it.
        foreach (var a in new[] { "--port", port.ToString(), "--bind", "127.0.0.1", "--dir", dir, "--appendonly", "yes", "--appendfsync", "always", "--save", "", "--daemonize", "no" })
            psi.ArgumentList.Add(a);
        var process = Process.Start(psi)!;
        // The output is thrown away but still has to be read, or a full pipe could stall the
        // server.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (true)
        {
            try
            {
                using var probe = new TcpClient();
                await probe.ConnectAsync("127.0.0.1", port);
                break;
            }
            catch (SocketException) when (DateTime.UtcNow < deadline)
            {
                // Refused until the server listens; once the 10 seconds are up the filter no
                // longer matches and the SocketException reaches the caller.
                await Task.Delay(20);
            }
        }
        return new RedisServer(process, port, dir);
    }

    public async ValueTask DisposeAsync()
    {
        await ChildProcess.EndAsync(process_);
        try
        {
            System.IO.Directory.Delete(Directory, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A fact that needs redis-server; skipped where it is not installed.</summary>
public sealed class RedisFactAttribute : FactAttribute
{
    public RedisFactAttribute()
    {
        if (RedisServer.Executable is null) Skip = "redis-server is not installed";
    }
}
