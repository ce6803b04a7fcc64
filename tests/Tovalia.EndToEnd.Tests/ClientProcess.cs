/*
 * Starts the built client with dotnet on a named smoke script and gathers standard output and
 * standard error into one list. The constructor launches the process at once; reader callbacks
 * then append lines while the test thread polls or copies them, so each access to the list takes
 * its lock. Callers wait for a line or for the exit, and dispose to end a client that still runs.
 */
using System.Diagnostics;

namespace Tovalia.EndToEnd.Tests;

/// <summary>The real client running a smoke script in its own process, with its output collected as it comes.</summary>
public sealed class ClientProcess : IDisposable
{
    private readonly Process process_;
    private readonly List<string> lines_ = new();

    public ClientProcess(string script, string dataDir, string outDir, params string[] extraArgs)
    {
        // The test's own output folder ends in a configuration and a framework folder, so
        // bin/Debug/net10.0 yields Debug and the client built in the same configuration is run.
        var config = new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory)).Parent!.Name;
        var clientDir = Path.Combine(SmokeRun.RepoRoot, "src", "Tovalia.Client", "bin", config, "net10.0");
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = clientDir,
        };
        psi.ArgumentList.Add(Path.Combine(clientDir, "Tovalia.dll"));
        foreach (var a in new[] { "--data", dataDir, "--smoke", Path.Combine(SmokeRun.RepoRoot, "tools", "smoke", script + ".txt"), "--out", outDir })
            psi.ArgumentList.Add(a);
        foreach (var a in extraArgs) psi.ArgumentList.Add(a);
        // OpenAL Soft's null driver lets the client run without a sound device.
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        process_ = new Process { StartInfo = psi };
        process_.OutputDataReceived += (_, e) => Add(e.Data);
        process_.ErrorDataReceived += (_, e) => Add(e.Data);
        process_.Start();
        // Reading can begin only once the process has started. Draining both streams in the
        // background keeps the child from blocking on a full pipe.
        process_.BeginOutputReadLine();
        process_.BeginErrorReadLine();
    }

    /// <summary>
    /// A null line marks the end of a stream and is not stored.
    /// </summary>
    private void Add(string? line)
    {
        if (line is null) return;
        lock (lines_) lines_.Add(line);
    }

    public string Output
    {
        get { lock (lines_) return string.Join('\n', lines_); }
    }

    public List<string> Lines
    {
        get { lock (lines_) return lines_.ToList(); }
    }

    /// <summary>Waits for a line containing <paramref name="text"/>; false when the time ran out or the process ended first.</summary>
    public bool WaitForLine(string text, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            // The search covers everything since the start, so a line printed before this call
            // matches at once.
            lock (lines_)
                if (lines_.Any(l => l.Contains(text, StringComparison.Ordinal))) return true;
            if (process_.HasExited) return false;
            Thread.Sleep(50);
        }
        return false;
    }

    /// <summary>
    /// False leaves the process running. After true, Output is complete and ExitCode can be read.
    /// </summary>
    public bool WaitForExit(TimeSpan timeout)
    {
        if (!process_.WaitForExit(timeout)) return false;
        process_.WaitForExit(); // drains the output readers
        return true;
    }

    public int ExitCode => process_.ExitCode;

    /// <summary>Sends SIGTERM, as a desktop session ending or a service manager does.</summary>
    public void Terminate()
    {
        using var kill = Process.Start("kill", ["-TERM", process_.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    public void Dispose()
    {
        // Killing the whole tree also ends processes the client started itself.
        if (!process_.HasExited) process_.Kill(entireProcessTree: true);
        process_.Dispose();
    }
}
