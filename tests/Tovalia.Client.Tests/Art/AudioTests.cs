using System.Buffers.Binary;
using Tovalia.Client.Art.Audio;

namespace Tovalia.Client.Tests.Art;

public class AudioTests
{
    [Theory]
    [InlineData(7)] [InlineData(8)] [InlineData(9)] [InlineData(2)] [InlineData(4)] [InlineData(5)] [InlineData(6)]
    public void The_effects_the_game_plays_exist_and_are_not_silent(int index)
    {
        var pcm = SoundEffects.Build(index);
        Assert.NotNull(pcm);
        Assert.Contains(pcm!, s => Math.Abs((int)s) > 8000);
    }

    [Fact]
    public void Unknown_effect_indices_give_nothing()
    {
        Assert.Null(SoundEffects.Build(-1));
        Assert.Null(SoundEffects.Build(SoundEffects.Count));
    }

    [Fact]
    public void Wav_header_describes_mono_16_bit_pcm()
    {
        short[] samples = [0, 1000, -1000, 32000];
        var wav = WavWriter.Encode(samples, 22050);
        Assert.Equal("RIFF"u8.ToArray(), wav[..4]);
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(20))); // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22))); // mono
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34)));
        Assert.Equal(samples.Length * 2, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
        Assert.Equal(-1000, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(48)));
    }

    [Theory]
    [InlineData("Title")] [InlineData("Field")] [InlineData("Battle")]
    public void Music_loops_join_without_a_click(string name)
    {
        var pcm = MusicLoops.Build(name)!;
        Assert.InRange(pcm.Length / 22050.0, 8, 18);
        // The step from the last sample back to the first is no bigger than the loop's ordinary steps.
        var steps = new List<int>();
        for (var i = 1; i < pcm.Length; i++) steps.Add(Math.Abs(pcm[i] - pcm[i - 1]));
        steps.Sort();
        var p999 = steps[(int)(steps.Count * 0.999)];
        Assert.True(Math.Abs(pcm[0] - pcm[^1]) <= p999, $"seam {Math.Abs(pcm[0] - pcm[^1])} vs {p999}");
    }
}
