using System.Diagnostics;

namespace Tovalia.EndToEnd.Tests;

/// <summary>Starts the real client in a window with a smoke script and collects its screenshots.</summary>
public static class SmokeRun
{
    public static string RepoRoot { get; } = FindRepoRoot();

    private static string FindRepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tovalia.slnx"))) return d.FullName;
        throw new InvalidOperationException("Repository root not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Runs tools/smoke/NAME.txt; returns the exit code, output and the output folder.</summary>
    public static (int exitCode, string output, string outDir) Run(string scriptName, TimeSpan timeout, params string[] extraArgs)
    {
        var outDir = Path.Combine(Path.GetTempPath(), "tovalia-smoke-" + Guid.NewGuid().ToString("N"));
        var psi = ClientStartInfo(scriptName, outDir, extraArgs);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            return (-1, "timed out\n" + stdout.Result + stderr.Result, outDir);
        }
        return (p.ExitCode, stdout.Result + stderr.Result, outDir);
    }

    /// <summary>How the client is started for tools/smoke/NAME.txt, with its data folder inside <paramref name="outDir"/>.</summary>
    public static ProcessStartInfo ClientStartInfo(string scriptName, string outDir, params string[] extraArgs)
    {
        var dataDir = Path.Combine(outDir, "data");
        // The client's own output folder holds its content (assets/) beside it.
        var config = new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory)).Parent!.Name;
        var clientDir = Path.Combine(RepoRoot, "src", "Tovalia.Client", "bin", config, "net10.0");
        var client = Path.Combine(clientDir, "Tovalia.dll");
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = clientDir,
        };
        psi.ArgumentList.Add(client);
        foreach (var a in new[] { "--data", dataDir, "--smoke", Path.Combine(RepoRoot, "tools", "smoke", scriptName + ".txt"), "--out", outDir })
            psi.ArgumentList.Add(a);
        foreach (var a in extraArgs) psi.ArgumentList.Add(a);
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        return psi;
    }

    /// <summary>True when the PNG has more than a handful of distinct colours (not a blank or single-colour frame).</summary>
    public static bool LooksDrawn(string png)
    {
        var tex = Tovalia.Engine.TextureAsset.FromImageBytes(File.ReadAllBytes(png));
        if (tex is null) return false;
        var colours = new HashSet<uint>();
        for (var i = 0; i < tex.Pixels.Length; i += 97) colours.Add(tex.Pixels[i].PackedValue);
        return colours.Count > 8;
    }

    /// <summary>How many pixels differ between two screenshots of the same size (-1 when they cannot be compared).</summary>
    public static int DifferentPixels(string a, string b)
    {
        var ta = Tovalia.Engine.TextureAsset.FromImageBytes(File.ReadAllBytes(a));
        var tb = Tovalia.Engine.TextureAsset.FromImageBytes(File.ReadAllBytes(b));
        if (ta is null || tb is null || ta.Pixels.Length != tb.Pixels.Length) return -1;
        var n = 0;
        for (var i = 0; i < ta.Pixels.Length; i++)
            if (ta.Pixels[i] != tb.Pixels[i]) n++;
        return n;
    }
}
