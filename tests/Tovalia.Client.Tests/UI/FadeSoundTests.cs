/*
 * Checks the screen fade and the sound manager by stepping a headless host and reading their state
 * between frames. Where the host is made with 0.1, a frame lasts a tenth of a second, so ten steps
 * are one second and the expected frame counts follow from the durations. The host is created
 * first, then the fade or the manager that runs on it.
 */
using Tovalia.Client;
using Tovalia.Engine;

namespace Tovalia.Client.Tests.UI;

public class FadeSoundTests
{
    [Fact]
    public void Uncovering_a_clear_screen_completes_without_changing_the_cover()
    {
        var host = new HeadlessHost(0.1);
        var fade = Fade.Create(0f);
        var mask = (FadeMask)fade.fade!;
        var task = fade.FadeOut(1f);
        // Nothing is covered, so none of the requested second remains and one frame is enough.
        host.Step();
        Assert.True(task.IsCompleted);
        Assert.Equal(0f, mask.Range);
    }

    /// <summary>
    /// Frames are cover × time / 0.1: half a cover at 2 s takes 0.5 × 2 / 0.1 = 10.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 10)]
    [InlineData(0.5f, 1f, 5)]
    [InlineData(0.5f, 2f, 10)]
    public void Uncovering_takes_the_share_of_the_time_that_is_covered(float cover, float time, int frames)
    {
        var host = new HeadlessHost(0.1);
        var fade = Fade.Create(cover);
        host.Step();
        var task = fade.FadeOut(time);
        // Stopping one frame short pins the end to exactly the expected frame.
        host.Step(frames - 1);
        Assert.False(task.IsCompleted);
        Assert.True(fade.cutoutRange > 0);
        host.Step();
        Assert.True(task.IsCompleted);
        Assert.Equal(0f, fade.cutoutRange);
    }

    [Fact]
    public void Cover_runs_at_one_over_t_per_second_and_calls_back_once()
    {
        var host = new HeadlessHost(0.1);
        var fade = Fade.Create(0f);
        host.Step();
        var task = fade.FadeIn(1f);
        host.Step(5);
        Assert.Equal(0.5f, fade.cutoutRange, 2);
        Assert.Equal(0.5f, fade.fade!.Range, 2);
        var calls = 0;
        fade.FadeOut(1f, () => calls++); // replaces the cover half-way: uncovers in 0.5 s
        Assert.True(task.IsCompleted);   // the replaced fade's task does not hang
        host.Step(5);
        Assert.Equal(1, calls);
        Assert.Equal(0f, fade.cutoutRange);
        // Extra frames after the end, to catch a callback that repeats.
        host.Step(3);
        Assert.Equal(1, calls);
    }

    private static SoundManager NewSound(HeadlessHost host)
    {
        var sm = new SceneObject("Sound").AddComponent<SoundManager>();
        host.Step();
        return sm;
    }

    [Fact]
    public void Playing_the_current_music_again_changes_nothing()
    {
        var host = new HeadlessHost(0.1);
        var sm = NewSound(host);
        sm.PlayBGM(SoundManager.eBGM.Title);
        // Four seconds, past the three-second fade-in, so the volume is already full.
        host.Step(40);
        var source = sm.currentSource;
        var position = sm.bgmSources[source].Time;
        sm.PlayBGM(SoundManager.eBGM.Title);
        Assert.Equal(source, sm.currentSource);
        Assert.False(sm.changeBGM);
        // No frame runs in between, so a changed position could only come from a restart.
        Assert.Equal(position, sm.bgmSources[source].Time);
        Assert.Equal(1f, sm.bgmSources[source].Volume);
    }

    [Fact]
    public void Cross_fade_takes_three_seconds_and_stops_the_old_player()
    {
        var host = new HeadlessHost(0.1);
        var sm = NewSound(host);
        sm.PlayBGM(SoundManager.eBGM.Title);
        host.Step(31);
        sm.PlayBGM(SoundManager.eBGM.Battle);
        // PlayBGM switches currentSource at once. There are two players, so 1 minus the index is
        // the one fading out.
        var next = sm.bgmSources[sm.currentSource];
        var old = sm.bgmSources[1 - sm.currentSource];
        // 1.5 s of 3 s puts both at half volume; the 16 steps below end one frame past the fade.
        host.Step(15);
        Assert.Equal(0.5f, next.Volume, 2);
        Assert.Equal(0.5f, old.Volume, 2);
        host.Step(16);
        Assert.False(sm.changeBGM);
        Assert.False(old.IsPlaying);
        Assert.True(next.IsPlaying);
        Assert.Equal(1f, next.Volume, 3);
    }

    [Fact]
    public void Field_music_resumes_where_the_battle_cut_it_off()
    {
        var host = new HeadlessHost(0.1);
        var sm = NewSound(host);
        var field = sm.audioClips[(int)SoundManager.eBGM.Field]!;
        Assert.Contains("Field", field.Name);
        sm.PlayBGM(SoundManager.eBGM.Field);
        host.Step(31);                         // the field fade-in ends
        sm.PlayBGM(SoundManager.eBGM.Battle);  // the field plays on for the three-second fade-out
        host.Step(32);
        // About six seconds of field music were heard (3.1 s, then the 3 s fade-out), wrapped at the loop.
        var sinceSix = ((sm.fieldTime - 5.9f) % field.Length + field.Length) % field.Length;
        // Adding the length before the second remainder keeps the value positive, as % keeps the
        // sign in C#. With a 4 s loop, a fieldTime of 2.1 gives -3.8, then 0.2.
        Assert.InRange(sinceSix, 0f, 0.35f);

        sm.PlayBGM(SoundManager.eBGM.Field);
        Assert.Equal(sm.fieldTime, sm.bgmSources[sm.currentSource].Time, 3);
    }

    [Fact]
    public void Effects_seven_to_nine_exist_and_bad_indices_are_ignored()
    {
        var host = new HeadlessHost();
        var sm = NewSound(host);
        foreach (var i in new[] { 7, 8, 9 }) Assert.NotNull(sm.seAudioClips[i]);
        // These calls have no assertions: the test passes if none of them throws.
        sm.PlayeSE(7);
        sm.PlayeSE(-1);
        sm.PlayeSE(1000);
        var se = new SceneObject("SE").AddComponent<SEPlayer>();
        se.PlaySE(8);
        se.PlaySE(99);
    }
}
