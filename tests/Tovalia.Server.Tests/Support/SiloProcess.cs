/*
 * Starts Tovalia.Server.dll under dotnet as a child process and learns from its output where it
 * listens. StartAsync passes port 0 for both listeners, collects standard output and error through
 * Add, and polls until a line says the server is ready. It then parses the game port and back-end
 * address from the same lines. Tests can afterwards read the output with Lines, end the process
 * abruptly with Kill or ask it to stop with TerminateAsync.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Tovalia.Server.Tests.Support;

/// <summary>A server as its own process, with every line it writes kept (stamped) for the test to read.</summary>
public sealed partial class SiloProcess : IAsyncDisposable
{
    private readonly Process process_;
    /// <summary>
    /// Written by the output and error callbacks while tests read it, so each access takes the lock
    /// on the list itself.
    /// </summary>
    private readonly List<(DateTime At, string Line)> lines_ = new();

    public int GamePort { get; private set; }
    public Uri Backend { get; private set; } = null!;
    public int Pid => process_.Id;

    [GeneratedRegex(@"Game gateway: port (\d+)")]
    private static partial Regex GamePortLine();

    [GeneratedRegex(@"Back-end: (\S+)")]
    private static partial Regex BackendLine();

    private SiloProcess(Process process) => process_ = process;

    public static async Task<SiloProcess> StartAsync(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tovalia.Server.dll"));
        foreach (var a in args.Concat(["--port", "0", "--backend-port", "0", "--assets", Path.Combine(AppContext.BaseDirectory, "assets")]))
            psi.ArgumentList.Add(a);
        var silo = new SiloProcess(Process.Start(psi)!);
        silo.process_.OutputDataReceived += (_, e) => silo.Add(e.Data);
        silo.process_.ErrorDataReceived += (_, e) => silo.Add(e.Data);
        silo.process_.BeginOutputReadLine();
        silo.process_.BeginErrorReadLine();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        // Ends on readiness, on early exit of the process or after 60 seconds; the checks below
        // tell these apart.
        while (DateTime.UtcNow < deadline && !silo.process_.HasExited)
        {
            if (silo.Lines().Any(l => l.Contains("Ready in", StringComparison.Ordinal))) break;
            await Task.Delay(50);
        }
        var all = silo.Lines();
        // A line such as "Game gateway: port 4012" yields group 1 "4012". When no line matches,
        // FirstOrDefault gives null, which counts as a failed start.
        var port = all.Select(l => GamePortLine().Match(l)).FirstOrDefault(m => m.Success);
        var backend = all.Select(l => BackendLine().Match(l)).FirstOrDefault(m => m.Success);
        if (port is null || backend is null || !all.Any(l => l.Contains("Ready in", StringComparison.Ordinal)))
        {
            // End the child before throwing, since the caller gets no object to dispose.
            await silo.DisposeAsync();
            throw new InvalidOperationException("server did not start:\n" + string.Join("\n", all));
        }
        silo.GamePort = int.Parse(port.Groups[1].Value);
        silo.Backend = new Uri(backend.Groups[1].Value);
        return silo;
    }

    private void Add(string? line)
    {
        // The reader signals the end of a stream with a null line.
        if (line is null) return;
        lock (lines_) lines_.Add((DateTime.UtcNow, line));
    }

    public List<string> Lines(DateTime? since = null)
    {
        // Stamps are in UTC, so since must be too; a line stamped exactly at since is included.
        // ToList copies inside the lock.
        lock (lines_) return lines_.Where(l => since is null || l.At >= since).Select(l => l.Line).ToList();
    }

    public void Kill()
    {
        process_.Kill(entireProcessTree: true);
        process_.WaitForExit();
    }

    /// <summary>Asks the process to stop as an operator's SIGTERM does, and waits for it to end.</summary>
    public async Task<bool> TerminateAsync(TimeSpan timeout)
    {
        if (process_.HasExited) return true;
        // Needs a kill program on the machine. A false result means the process outlived the
        // timeout and is still running.
        Process.Start("kill", ["-TERM", process_.Id.ToString()])!.WaitForExit();
        try
        {
            await process_.WaitForExitAsync().WaitAsync(timeout);
            return true;
        }
        catch (TimeoutException)
        {
            return false;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await ChildProcess.EndAsync(process_);
    }
}
