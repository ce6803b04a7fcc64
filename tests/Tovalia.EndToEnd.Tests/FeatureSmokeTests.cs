namespace Tovalia.EndToEnd.Tests;

/// <summary>
/// Every feature's smoke script, in a real window against the embedded server: it must run to its end (a step
/// that waits for a scene, a log line or a tap target that never comes fails the run) and every screenshot it
/// takes must be drawn. Scripts tap by screen position, so a moved button shows up here rather than in a
/// screenshot nobody looks at. The runs are in English, and no screen may show a fixed text left in Japanese.
/// </summary>
public sealed class FeatureSmokeTests
{
    [WindowTheory]
    [InlineData("hud")]
    [InlineData("chat")]
    [InlineData("place")]
    [InlineData("items")]
    [InlineData("craft")]
    [InlineData("menus")]
    [InlineData("towns")]
    [InlineData("boxes")]
    [InlineData("enhance")]
    [InlineData("ads")]
    [InlineData("skills")]
    // Not enemies.txt: it taps where a wandering enemy usually comes to rest, which the server's timing decides;
    // it stays a script to run and look at by hand, and the enemy tests cover the behaviour.
    public void The_script_runs_to_its_end_and_every_shot_is_drawn(string script)
    {
        var (exit, output, outDir) = SmokeRun.Run(script, TimeSpan.FromSeconds(240), ["--dev-character", "試す人", .. EnglishScreenScan.Args]);
        Assert.True(exit == 0, $"{script} failed:\n" + output);
        Assert.Contains("Script finished.", output);
        var shots = File.ReadAllLines(Path.Combine(SmokeRun.RepoRoot, "tools", "smoke", script + ".txt"))
            .Select(l => l.Trim())
            .Where(l => l.StartsWith("shot ", StringComparison.Ordinal))
            .Select(l => l["shot ".Length..].Trim())
            .ToList();
        Assert.NotEmpty(shots);
        foreach (var shot in shots)
        {
            var png = Path.Combine(outDir, shot + ".png");
            Assert.True(File.Exists(png), $"no {shot} screenshot:\n" + output);
            Assert.True(SmokeRun.LooksDrawn(png), $"the {shot} screenshot is blank");
        }
        EnglishScreenScan.AssertEnglish(outDir, script, "試す人");
        try { Directory.Delete(outDir, true); } catch (IOException) { }
    }
}
