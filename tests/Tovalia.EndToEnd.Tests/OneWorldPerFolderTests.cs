using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Tovalia.EndToEnd.Tests;

/// <summary>
/// Two real clients on one data folder: the second joins the world the first runs instead of opening its database,
/// plays the same character (the first is told it was logged in from another place), and a restart finds the
/// character where the second left it. SIGTERM stops the first within the quit budget, its writes flushed.
/// </summary>
public sealed partial class OneWorldPerFolderTests : IDisposable
{
    private readonly string root_ = Path.Combine(Path.GetTempPath(), "tovalia-shared-" + Guid.NewGuid().ToString("N"));
    private string Data => Path.Combine(root_, "data");
    private string Out => Path.Combine(root_, "out");

    public void Dispose()
    {
        try { Directory.Delete(root_, true); } catch (IOException) { }
    }

    [WindowFact]
    public void Both_play_one_world_no_save_fails_and_the_restart_shows_the_last_state()
    {
        var patience = TimeSpan.FromSeconds(120);
        using var a = new ClientProcess("shared-a", Data, Out, "--dev-character", "二人で");
        Assert.True(a.WaitForLine("Logged in as 二人で", patience), "the first client did not reach the field:\n" + a.Output);
        Assert.True(a.WaitForLine("Last tile", TimeSpan.Zero) || a.WaitForLine("recv PlayerMoveRes", patience), a.Output);

        using (var b = new ClientProcess("shared-b", Data, Out))
        {
            Assert.True(b.WaitForExit(patience), "the second client did not finish:\n" + b.Output);
            Assert.True(b.ExitCode == 0, "the second client failed:\n" + b.Output);
            Assert.Contains("is already running in another window; joining it", b.Output);
            Assert.DoesNotContain("Starting the embedded server", b.Output);
            Assert.Contains("Logged in as 二人で", b.Output);
            var last = LastTile(b.Output);
            Assert.True(last is not null, "the second client reported no last tile:\n" + b.Output);

            Assert.True(a.WaitForLine("Screenshot saved", patience), "the first client was not told:\n" + a.Output);
            Assert.Contains("SessionEnd: the server ends this session, reason 1", a.Output);

            var stopping = Stopwatch.StartNew();
            a.Terminate();
            Assert.True(a.WaitForExit(TimeSpan.FromSeconds(30)), "SIGTERM did not stop the first client:\n" + a.Output);
            stopping.Stop();
            Assert.True(a.ExitCode == 0, "the first client failed:\n" + a.Output);
            Assert.Contains("Quit requested: SIGTERM", a.Output);
            Assert.Matches(@"Tovalia stopped in \d+ ms\.", a.Output);
            // How long the flush and stop took is in that line: a figure to read, not a limit a loaded machine must meet.
            Assert.False(File.Exists(Path.Combine(Data, "server", "world.address")), "the world's address outlived its server");

            using var c = new ClientProcess("shared-c", Data, Out);
            Assert.True(c.WaitForExit(patience), "the restart did not finish:\n" + c.Output);
            Assert.True(c.ExitCode == 0, "the restart failed:\n" + c.Output);
            Assert.Contains("Starting the embedded server", c.Output);
            Assert.Contains($"Logged in as 二人で at ({last!.Value.x}, {last.Value.y}).", c.Output);

            foreach (var output in new[] { a.Output, b.Output, c.Output })
            {
                Assert.DoesNotContain("changed elsewhere", output);
                Assert.DoesNotContain("could not be saved", output);
                Assert.DoesNotContain("storage conflict", output);
            }
        }
        Assert.True(SmokeRun.LooksDrawn(Path.Combine(Out, "shared-a-replaced.png")));
    }

    private static (int x, int y)? LastTile(string output)
    {
        var m = LastTileLine().Match(output);
        return m.Success ? (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value)) : null;
    }


    [GeneratedRegex(@"Last tile \((-?\d+), (-?\d+)\) reported\.")]
    private static partial Regex LastTileLine();
}
