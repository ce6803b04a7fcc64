namespace Tovalia.EndToEnd.Tests;

public sealed class TitleSmokeTests
{
    [WindowFact]
    public void A_fresh_data_folder_reaches_character_creation_through_the_embedded_server()
    {
        var (exit, output, outDir) = SmokeRun.Run("title", TimeSpan.FromSeconds(150));
        Assert.True(exit == 0, "smoke run failed:\n" + output);
        Assert.Contains("Congratulations, you made your first successful API call!", output);
        foreach (var shot in new[] { "terms", "title" })
        {
            var png = Path.Combine(outDir, shot + ".png");
            Assert.True(File.Exists(png), $"no {shot} screenshot:\n" + output);
            Assert.True(SmokeRun.LooksDrawn(png), $"the {shot} screenshot is blank");
        }
        Assert.True(File.Exists(Path.Combine(outDir, "create.png")), "the script did not get as far as create:\n" + output);
    }
}
