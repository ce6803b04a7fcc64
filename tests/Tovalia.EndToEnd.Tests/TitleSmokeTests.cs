namespace Tovalia.EndToEnd.Tests;

public sealed class TitleSmokeTests
{
    [WindowFact]
    public void A_fresh_data_folder_reaches_the_game_through_the_title_and_character_creation()
    {
        var (exit, output, outDir) = SmokeRun.Run("title", TimeSpan.FromSeconds(200), EnglishScreenScan.Args);
        Assert.True(exit == 0, "smoke run failed:\n" + output);
        Assert.Contains("Congratulations, you made your first successful API call!", output);
        string[] shots = ["terms", "title", "credits", "starting", "create", "create_choice", "create_name", "create_named", "game", "game_walked"];
        foreach (var shot in shots)
        {
            var png = Path.Combine(outDir, shot + ".png");
            Assert.True(File.Exists(png), $"no {shot} screenshot:\n" + output);
            Assert.True(SmokeRun.LooksDrawn(png), $"the {shot} screenshot is blank");
        }
        EnglishScreenScan.AssertEnglish(outDir, "title");
        // Another hair and face show on the preview.
        Assert.True(SmokeRun.DifferentPixels(Path.Combine(outDir, "create.png"), Path.Combine(outDir, "create_choice.png")) > 200,
            "the preview did not change with the choices");
        // The name window covers the screen with its dim and frame; typing and ending the edit changes it again.
        Assert.True(SmokeRun.DifferentPixels(Path.Combine(outDir, "create_name.png"), Path.Combine(outDir, "create_named.png")) > 200,
            "the name window did not show the typed name and its confirm button");
        // Walking east moves the field under the player.
        Assert.True(SmokeRun.DifferentPixels(Path.Combine(outDir, "game.png"), Path.Combine(outDir, "game_walked.png")) > 2000,
            "the field did not move while walking");
    }
}
