/*
 * Checks the tween components and the animation that plays them together, using a host whose
 * frames last 0.1 seconds so expected values can be worked out by hand. A play applies its first
 * state immediately, moves on with each stepped frame and stops at the total time, which is the
 * latest end among the object's tweens. The tests cover both directions, completion callbacks,
 * zero durations, inactive windows and copied windows.
 */
using Microsoft.Xna.Framework;
using Tovalia.Client;
using Tovalia.Engine;

namespace Tovalia.Client.Tests.UI;

public class TweenTests
{
    // Frames of 0.1 s keep the arithmetic readable.
    private static HeadlessHost NewHost() => new(0.1);

    /// <summary>
    /// Builds a window that fades from alpha 0 to 1; the tween is added before the animation that
    /// plays it.
    /// </summary>
    private static (SceneObject obj, TweenAnimation anim, TweenCanvasGroup tween) Window(float start, float time)
    {
        var obj = new SceneObject("Window");
        obj.AddComponent<UIRect>();
        obj.AddComponent<CanvasGroup>();
        var t = obj.AddComponent<TweenCanvasGroup>();
        t.startTime = start;
        t.animationTime = time;
        t.from = 0;
        t.to = 1;
        return (obj, obj.AddComponent<TweenAnimation>(), t);
    }

    [Fact]
    public void Forward_play_runs_from_start_to_end_and_stops()
    {
        var host = NewHost();
        var (obj, anim, _) = Window(0, 0.4f);
        var group = obj.GetComponent<CanvasGroup>()!;
        anim.Play();
        Assert.Equal(0f, group.Alpha, 3);   // time 0 is applied at once
        Assert.True(anim.Playing);
        host.Step(2);
        // Two frames are 0.2 of 0.4 seconds, so the alpha is halfway.
        Assert.Equal(0.5f, group.Alpha, 3);
        host.Step(2);
        Assert.Equal(1f, group.Alpha, 3);
        Assert.False(anim.Playing);
    }

    [Fact]
    public void Reverse_play_starts_in_the_end_state_and_finishes_in_the_start_state()
    {
        var host = NewHost();
        var (obj, anim, _) = Window(0, 0.4f);
        var group = obj.GetComponent<CanvasGroup>()!;
        anim.PlayReverse();
        Assert.Equal(1f, group.Alpha, 3);
        host.Step(1);
        // Reverse play counts down from 0.4: after one frame 0.3 / 0.4 = 0.75 is left.
        Assert.Equal(0.75f, group.Alpha, 3);
        host.Step(3);
        Assert.Equal(0f, group.Alpha, 3);
        Assert.False(anim.Playing);
    }

    [Fact]
    public void Zero_time_tween_jumps_to_its_end_value()
    {
        _ = NewHost();
        var obj = new SceneObject("W");
        obj.AddComponent<UIRect>();
        var s = obj.AddComponent<TweenScale>();
        s.from = new Vector3(0, 0, 1);
        s.to = new Vector3(2, 3, 1);
        s.animationTime = 0;
        s.startTime = 0.3f;
        // With no duration there is nothing to divide by, so the rate is 1 even at time 0, before
        // the start time of 0.3.
        Assert.Equal(1f, s.GetRate(0f));
        obj.AddComponent<TweenAnimation>().Play();
        Assert.Equal(new Vector2(2, 3), obj.Transform.LocalScale);
    }

    /// <summary>
    /// Each end is start + duration. The first case ends at 0.3 and 0.5, giving 0.5; the last ends
    /// at 0.6, 1 and 0.3, giving 1, so the order of the tweens does not matter.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0f, 0.2f }, new[] { 0.3f, 0.3f }, 0.5f)]
    [InlineData(new[] { 0f }, new[] { 0f }, 0f)]
    [InlineData(new[] { 0.5f, 0f, 0.1f }, new[] { 0.1f, 1f, 0.2f }, 1f)]
    public void Total_time_is_the_latest_end_of_its_tweens(float[] starts, float[] times, float total)
    {
        _ = NewHost();
        var obj = new SceneObject("W");
        obj.AddComponent<UIRect>();
        for (var i = 0; i < starts.Length; i++)
        {
            var t = obj.AddComponent<TweenPosition>();
            t.startTime = starts[i];
            t.animationTime = times[i];
        }
        var anim = obj.AddComponent<TweenAnimation>();
        anim.SetUp();
        Assert.Equal(total, anim.totalTime, 4);
    }

    [Fact]
    public void Total_time_never_shrinks_on_a_second_setup()
    {
        _ = NewHost();
        var (obj, anim, tween) = Window(0, 1f);
        anim.SetUp();
        tween.animationTime = 0.2f;
        // The tween now ends at 0.2, but the total keeps the larger 1 from the first setup.
        anim.SetUp();
        Assert.Equal(1f, anim.totalTime);
    }

    [Fact]
    public void Play_wait_calls_back_once_in_the_frame_the_play_ends()
    {
        var host = NewHost();
        var (_, anim, _) = Window(0, 0.3f);
        var calls = 0;
        anim.PlayWait(() => calls++);
        // After two frames 0.2 of 0.3 seconds have passed; the third frame ends the play and makes
        // the single call.
        host.Step(2);
        Assert.Equal(0, calls);
        host.Step(1);
        Assert.Equal(1, calls);
        host.Step(5);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Reverse_wait_on_an_inactive_window_does_nothing_and_never_calls_back()
    {
        var host = NewHost();
        var (obj, anim, _) = Window(0, 0.3f);
        var group = obj.GetComponent<CanvasGroup>()!;
        group.Alpha = 0.42f;
        obj.SetActive(false);
        var called = false;
        anim.PlayReverseWait(() => called = true);
        Assert.False(anim.Playing);
        Assert.Equal(0.42f, group.Alpha);
        // Activating the window again must not start the ignored play late, so ten frames run,
        // well beyond its 0.3 seconds.
        obj.SetActive(true);
        host.Step(10);
        Assert.False(called);
        Assert.False(obj.ActiveSelf && anim.Playing);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Color_tween_colours_the_label_or_else_the_image(bool withLabel)
    {
        _ = NewHost();
        var obj = new SceneObject("W");
        var image = obj.AddComponent<Image>();
        var label = withLabel ? obj.AddComponent<Label>() : null;
        var t = obj.AddComponent<TweenColor>();
        t.from = Color.Red;
        t.to = Color.Blue;
        t.UpdateAnime(1f);
        Assert.Equal(Color.Blue, withLabel ? label!.Color : image.Color);
        // The label takes precedence: when both exist, the image on the same object keeps its
        // white.
        if (withLabel) Assert.Equal(Color.White, image.Color);
    }

    [Fact]
    public void Copied_window_animates_its_own_tweens()
    {
        var host = NewHost();
        var (obj, anim, _) = Window(0, 0.2f);
        // Setting up before copying matters: a copy that kept references to the original's tweens
        // would fade the wrong window.
        anim.SetUp();
        var copy = SceneObject.Instantiate(obj);
        copy.GetComponent<TweenAnimation>()!.Play();
        host.Step(3);
        Assert.Equal(1f, copy.GetComponent<CanvasGroup>()!.Alpha, 3);
        Assert.Equal(1f, obj.GetComponent<CanvasGroup>()!.Alpha, 3); // untouched original keeps its value
        // A value unlike either end of the fade shows whether anything still writes to the
        // original: it has to survive the next frame.
        obj.GetComponent<CanvasGroup>()!.Alpha = 0.3f;
        host.Step();
        Assert.Equal(0.3f, obj.GetComponent<CanvasGroup>()!.Alpha, 3);
    }
}
