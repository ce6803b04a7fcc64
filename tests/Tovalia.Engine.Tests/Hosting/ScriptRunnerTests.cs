using Tovalia.Engine;

namespace Tovalia.Engine.Tests.Hosting;

/// <summary>
/// The smoke script runner against a loaded machine's timing: the wall clock runs ahead of the game's frame time,
/// and drawn frames (which serve screenshots) come only when the test says so.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ScriptRunnerTests : IDisposable
{
    private readonly VirtualClock clock_ = new();
    private readonly Runtime rt_;
    private readonly string out_ = Path.Combine(Path.GetTempPath(), "tovalia-script-" + Guid.NewGuid().ToString("N"));

    public ScriptRunnerTests()
    {
        rt_ = new Runtime(clock_);
        Screenshots.TakeRequests();
    }

    public void Dispose()
    {
        Screenshots.TakeRequests();
        ScriptRunner.ShotTimeout = 60;
    }

    /// <summary>One update of 1/30 s of frame time while <paramref name="wall"/> seconds pass on the wall clock.</summary>
    private void Update(ScriptRunner script, double wall = 1.0 / 30)
    {
        clock_.Advance(wall);
        rt_.Step(1.0 / 30);
        script.AfterFrame(rt_);
    }

    /// <summary>What the desktop host's draw does: serve every request, written or not.</summary>
    private static int Draw(bool written = true)
    {
        var requests = Screenshots.TakeRequests();
        foreach (var r in requests) r.Complete(written);
        return requests.Length;
    }

    [Fact]
    public void Quit_waits_until_the_shot_is_written_however_many_updates_run_without_a_draw()
    {
        var script = new ScriptRunner(["shot title", "quit"], out_);
        for (var i = 0; i < 50; i++)
        {
            Update(script);
            Assert.False(script.Finished, $"finished after {i + 1} updates with no frame drawn");
        }
        Assert.Equal(1, Draw());
        Update(script);
        Assert.True(script.Finished);
        Assert.False(script.Failed);
        Assert.Equal([Path.Combine(out_, "title.png")], script.Screenshots);
    }

    [Fact]
    public void The_step_after_a_shot_starts_only_once_the_shot_is_written()
    {
        var script = new ScriptRunner(["shot a", "shot b", "quit"], out_);
        Update(script);
        Update(script);
        Assert.Equal(1, Screenshots.Pending);   // b is not asked for before a exists
        Draw();
        Update(script);
        Assert.Equal(1, Screenshots.Pending);
        Draw();
        Update(script);
        Assert.True(script.Finished);
        Assert.False(script.Failed);
    }

    [Theory]
    [InlineData(false, 1.0)]    // the host could not write the file
    [InlineData(true, 100.0)]   // never drawn: a wall-clock limit, not a hang
    public void A_shot_that_is_not_written_fails_the_script(bool neverDrawn, double wallPerUpdate)
    {
        ScriptRunner.ShotTimeout = 30;
        var script = new ScriptRunner(["shot title", "quit"], out_);
        Update(script);
        if (!neverDrawn) Draw(written: false);
        for (var i = 0; i < 3 && !script.Finished; i++) Update(script, wallPerUpdate);
        Assert.True(script.Finished);
        Assert.True(script.Failed);
    }

    [Fact]
    public void Quit_waits_for_the_games_own_screenshot_requests()
    {
        var script = new ScriptRunner(["quit"], out_);
        var share = Screenshots.Capture(Path.Combine(out_, "image.png"));
        Update(script);
        Update(script);
        Assert.False(script.Finished);
        Draw();
        Update(script);
        Assert.True(share.Result);
        Assert.True(script.Finished);
        Assert.False(script.Failed);
    }

    [Fact]
    public void A_wait_lasts_in_frame_time_too_when_the_game_clock_falls_behind_the_wall_clock()
    {
        var script = new ScriptRunner(["wait 1", "shot after", "quit"], out_);
        // Each update covers a quarter second of wall time but 1/30 s of game time.
        for (var i = 0; i < 29; i++)
        {
            Update(script, wall: 0.25);
            Assert.Equal(0, Screenshots.Pending);
        }
        for (var i = 0; i < 3 && Screenshots.Pending == 0; i++) Update(script, wall: 0.25);
        Assert.Equal(1, Screenshots.Pending);
    }
}
