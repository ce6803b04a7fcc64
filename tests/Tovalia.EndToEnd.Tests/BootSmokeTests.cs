/*
 * Runs the boot smoke script in a child client and requires exit code 0 and a title.png that
 * exists and does not look blank.
 */
namespace Tovalia.EndToEnd.Tests;

public sealed class BootSmokeTests
{
    [WindowFact]
    public void The_client_boots_to_a_title_scene_in_a_window_and_draws_it()
    {
        var (exit, output, outDir) = SmokeRun.Run("boot", TimeSpan.FromSeconds(120));
        Assert.True(exit == 0, "smoke run failed:\n" + output);
        var shot = Path.Combine(outDir, "title.png");
        Assert.True(File.Exists(shot), "no screenshot:\n" + output);
        Assert.True(SmokeRun.LooksDrawn(shot), "the title screenshot is blank");
    }
}
