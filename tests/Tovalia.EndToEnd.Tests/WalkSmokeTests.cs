/*
 * Runs the client's "walk" smoke script in a real window with a developer character, then judges
 * the finished run from its exit code, console output and screenshots.
 */
namespace Tovalia.EndToEnd.Tests;

public sealed class WalkSmokeTests
{
    [WindowFact]
    public void A_developer_character_walks_the_field_in_a_real_window()
    {
        var (exit, output, outDir) = SmokeRun.Run("walk", TimeSpan.FromSeconds(180), ["--dev-character", "歩く人", .. EnglishScreenScan.Args]);
        // The exit code comes first, so a failed run reports its output rather than a missing
        // screenshot.
        Assert.True(exit == 0, "smoke run failed:\n" + output);
        Assert.Contains("Created the developer character 歩く人.", output);
        string[] shots = ["field-before", "field-after", "walk-0", "walk-3", "attack-0", "attack-after"];
        foreach (var shot in shots)
        {
            var png = Path.Combine(outDir, shot + ".png");
            Assert.True(File.Exists(png), $"no {shot} screenshot:\n" + output);
            Assert.True(SmokeRun.LooksDrawn(png), $"the {shot} screenshot is blank");
        }
        EnglishScreenScan.AssertEnglish(outDir, "walk", "歩く人");
        // The field scrolls under the player while it walks.
        Assert.NotEqual(File.ReadAllBytes(Path.Combine(outDir, "field-before.png")), File.ReadAllBytes(Path.Combine(outDir, "field-after.png")));
        // Compares whole PNG files, so a single differing byte passes; it shows that the picture
        // changed, not by how much.
        Assert.NotEqual(File.ReadAllBytes(Path.Combine(outDir, "walk-0.png")), File.ReadAllBytes(Path.Combine(outDir, "walk-3.png")));
        // The attack found a field object, and its hit reached the server and was answered.
        Assert.Contains("Target ", output);
        // Request and answer are matched separately, so an attack that was sent but never answered
        // still fails.
        Assert.Contains("send PlayerFObjAttackReq", output);
        Assert.Contains("recv PlayerFObjAttackRes", output);
    }
}
