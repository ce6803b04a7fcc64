/*
 * Checks the generated game audio at three levels: the finished clips, the limiter and WAV encoder
 * behind them, and the files stored in the repository. The clip set is built on first use and held
 * in one static Lazy, which both test classes read through AudioTests.Clip, so the shipped-file
 * comparison reuses the sounds the loudness checks measure. Theories receive file names only and
 * look the sound up again by name. Music tracks and single effects are built directly, outside
 * that shared set.
 */
using System.Buffers.Binary;
using Tovalia.Client.Art.Audio;
using Tovalia.Engine;

namespace Tovalia.Client.Tests.Art;

public class AudioTests
{
    // Made once: the whole set takes about half a second.
    private static readonly Lazy<List<(string file, string name, GeneratedSound sound)>> all_ = new(() => AudioFiles.All().ToList());

    /// <summary>
    /// Reading this list already forces the whole set to be generated, because the theory rows come
    /// from the generated files themselves. A newly generated clip is therefore covered by both
    /// theories without editing a list.
    /// </summary>
    public static TheoryData<string> Clips() => new(all_.Value.Select(c => c.file));

    /// <summary>
    /// Single makes a missing or duplicated file name throw here instead of quietly testing the
    /// wrong sound.
    /// </summary>
    internal static GeneratedSound Clip(string file) => all_.Value.Single(c => c.file == file).sound;

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_clip_has_the_one_loudness_and_never_reaches_full_scale(string file)
    {
        // The loudness window is one decibel either side of the target; the peak is checked
        // separately because two clips of equal loudness can have very different peaks.
        var e = AudioFiles.Describe(file, file, Clip(file));
        Assert.InRange(e.LoudnessDb, Loudness.TargetDb - 1f, Loudness.TargetDb + 1f);
        Assert.True(e.PeakDb < 0f && Loudness.Peak(Clip(file).Samples) <= Loudness.Ceiling + 0.001f, $"{file} peaks at {e.PeakDb:F2} dBFS");
    }

    [Fact]
    public void Every_effect_index_the_game_names_is_generated_and_unknown_ones_give_nothing()
    {
        // StepStone is the last index, so the count is one more than it. An effect added after it
        // has to update that assertion, and the name table must grow by the same amount.
        foreach (var i in Enumerable.Range(0, SoundEffects.Count)) Assert.NotNull(SoundEffects.Build(i));
        Assert.Equal(SoundEffects.Count, SoundEffects.Names.Length);
        Assert.Equal(SE.StepStone + 1, SoundEffects.Count);
        Assert.Null(SoundEffects.Build(-1));
        Assert.Null(SoundEffects.Build(SoundEffects.Count));
    }

    [Fact]
    public void The_limiter_bends_peaks_under_the_ceiling_and_leaves_quiet_samples_alone()
    {
        // Exact equality is intended: at half scale the limiter must return its input unchanged,
        // sign included.
        Assert.Equal(0.5f, Loudness.Limit(0.5f));
        Assert.Equal(-0.5f, Loudness.Limit(-0.5f));
        // Even an input of 10 has to land between 0.7 and the ceiling, and -3 is compared by
        // magnitude.
        foreach (var v in new[] { 0.9f, 1.5f, 10f, -3f }) Assert.InRange(MathF.Abs(Loudness.Limit(v)), 0.7f, Loudness.Ceiling);
        // A plain clamp would give the same output for both inputs; this demands that a louder
        // input stays louder after bending.
        Assert.True(Loudness.Limit(1.5f) > Loudness.Limit(0.9f));
    }

    [Fact]
    public void A_wav_keeps_its_samples_and_loop_start_through_the_engines_reader()
    {
        short[] samples = [0, 1000, -1000, 32000, 5, 6];
        var plain = WavWriter.Encode(samples, 22050);
        Assert.Equal("RIFF"u8.ToArray(), plain[..4]);
        // A RIFF size field leaves out the four-byte tag and the field itself, hence the 8.
        Assert.Equal(plain.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(plain.AsSpan(4)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(plain.AsSpan(20))); // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(plain.AsSpan(22))); // mono
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(plain.AsSpan(34)));
        Assert.Equal(0, AudioClip.FromWav(plain, "plain")!.LoopStartFrame);

        var looped = WavWriter.Encode(samples, 22050, loopStart: 3);
        // The size is checked again with a loop start present, since it must still match the whole
        // file.
        Assert.Equal(looped.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(looped.AsSpan(4)));
        var clip = AudioClip.FromWav(looped, "looped")!;
        Assert.Equal(samples, clip.Samples);
        Assert.Equal(3, clip.LoopStartFrame);
    }

    [Theory]
    [InlineData("Title")] [InlineData("Field")] [InlineData("Battle")]
    public void Music_plays_an_intro_then_loops_over_a_minute_and_the_loop_joins_without_a_click(string name)
    {
        var track = MusicLoops.Build(name)!;
        var pcm = track.Samples;
        Assert.True(track.LoopStart > 0, "no intro");
        // The intro is subtracted first, so the minute applies to the repeated part alone.
        Assert.True((pcm.Length - track.LoopStart) / (float)Synth.SampleRate >= 60f, $"the loop lasts {(pcm.Length - track.LoopStart) / (float)Synth.SampleRate:F1} s");
        // The step from the last sample back to the loop's start is no bigger than the track's ordinary steps.
        var steps = new List<int>();
        for (var i = 1; i < pcm.Length; i++) steps.Add(Math.Abs(pcm[i] - pcm[i - 1]));
        steps.Sort();
        // With 1,000,000 sorted steps this picks index 999,000, so about one step in a thousand is
        // larger. Using the maximum instead would let a single sharp attack excuse an audible
        // seam.
        var p999 = steps[(int)(steps.Count * 0.999)];
        var seam = Math.Abs(pcm[track.LoopStart] - pcm[^1]);
        Assert.True(seam <= p999, $"seam {seam} vs {p999}");
    }
}

public class ShippedAudioTests
{
    [Theory]
    [MemberData(nameof(AudioTests.Clips), MemberType = typeof(AudioTests))]
    public void The_shipped_file_is_what_the_generator_makes_today(string file)
    {
        // Rewrite them with: dotnet run --project tools/Tovalia.ArtTool -- audio assets/Audio
        var sound = AudioTests.Clip(file);
        var shipped = File.ReadAllBytes(Path.Combine(Field.TestWorld.RepoRoot(), "assets", "Audio", file));
        // The comparison covers header, loop data and samples byte for byte, so a change to the
        // encoder makes the stored files out of date just as a change to a sound does.
        Assert.True(WavWriter.Encode(sound.Samples, loopStart: sound.LoopStart).AsSpan().SequenceEqual(shipped), $"{file} is out of date");
    }
}
