/*
 * Runs Tovalia.dll in a child process on the gallery script and judges it by its exit code and the
 * screenshots it leaves. The script is looked up in the folders above the test binaries, and
 * output goes to a fresh temp folder.
 */
using System.Diagnostics;
using StbImageSharp;

namespace Tovalia.Client.Tests.UI;

[Collection(ProcessStateCollection.Name)]
public class GallerySmokeTests
{
    [DisplayFact]
    public void Gallery_smoke_run_draws_every_screen()
    {
        var dir = AppContext.BaseDirectory;
        var script = FindUp("tools/smoke/gallery.txt");
        Assert.NotNull(script);
        var output = Path.Combine(Path.GetTempPath(), "tovalia-gallery-" + Guid.NewGuid().ToString("N"));
        // The data folder lies inside the output folder, so the one delete at the end removes
        // both.
        var psi = new ProcessStartInfo("dotnet", ["exec", Path.Combine(dir, "Tovalia.dll"), "--gallery", "--smoke", script!, "--out", output, "--data", Path.Combine(output, "data")])
        {
            WorkingDirectory = dir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // OpenAL Soft's null driver lets the run go without an audio device.
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        using var p = Process.Start(psi)!;
        // Both pipes are drained before the wait; a full one would block the child until the
        // timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the gallery did not finish");
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {stdout.Result} {stderr.Result}");

        foreach (var shot in new[] { "gallery", "dialog_ja", "dialog_en", "input_text", "keyboard" })
        {
            var file = Path.Combine(output, shot + ".png");
            Assert.True(File.Exists(file), shot);
            var img = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
            // Not blank: many distinct colours (text, frames, buttons), not one fill.
            var colours = new HashSet<int>();
            // Four bytes a pixel, so a step of 28 samples every seventh pixel and stays on its red
            // byte.
            for (var i = 0; i < img.Data.Length; i += 4 * 7)
                colours.Add(img.Data[i] << 16 | img.Data[i + 1] << 8 | img.Data[i + 2]);
            Assert.True(colours.Count > 200, $"{shot} has only {colours.Count} colours");
        }
        // Reached only when all checks pass; a failure leaves the screenshots for inspection.
        Directory.Delete(output, true);
    }

    private static string? FindUp(string relative)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var f = Path.Combine(d.FullName, relative);
            if (File.Exists(f)) return f;
        }
        return null;
    }
}
