using Tovalia.Engine;

namespace Tovalia.Engine.Tests.UI;

public class AudioTests
{
    [Fact]
    public void Source_position_advances_loops_and_seeks_without_a_device()
    {
        var host = new HeadlessHost(0.1);
        var src = new SceneObject("S").AddComponent<AudioSource>();
        src.Clip = new AudioClip("Field", new short[22050], 22050); // one second
        src.Loop = true;
        src.Play();
        host.Step(5);
        Assert.Equal(0.5f, src.Time, 2);
        host.Step(7);
        Assert.Equal(0.2f, src.Time, 2);
        src.Time = 0.9f;
        src.Loop = false;
        host.Step(2);
        Assert.False(src.IsPlaying);
        src.PlayOneShot(src.Clip); // silent without a device, never throws
    }

    [Fact]
    public void Wav_reader_takes_16_bit_pcm_and_refuses_other_bytes()
    {
        var samples = new short[] { 0, 1000, -1000, 32767 };
        var wav = Wav(samples, 8000, 1);
        var clip = AudioClip.FromWav(wav, "t")!;
        Assert.Equal(samples, clip.Samples);
        Assert.Equal(8000, clip.SampleRate);

        Assert.Null(AudioClip.FromWav([1, 2, 3], "x"));
        Assert.Null(AudioClip.FromWav(wav[..30], "short"));
        var eightBit = (byte[])wav.Clone();
        eightBit[34] = 8;
        Assert.Null(AudioClip.FromWav(eightBit, "8bit"));
    }

    private static byte[] Wav(short[] samples, int rate, int channels)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8.ToArray()); w.Write(36 + samples.Length * 2); w.Write("WAVE"u8.ToArray());
        w.Write("fmt "u8.ToArray()); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8.ToArray()); w.Write(samples.Length * 2);
        foreach (var s in samples) w.Write(s);
        return ms.ToArray();
    }
}
