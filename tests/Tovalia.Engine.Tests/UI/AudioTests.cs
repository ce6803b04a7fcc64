/*
 * Checks audio playback time and the reading of WAV data, without an audio device. One test steps
 * a host and watches a source's clock. The others build WAV bytes with the Wav helpers and compare
 * clips loaded into memory with clips streamed from temporary files. Bytes that cannot be read
 * must give null, not an exception.
 */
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
        // Five steps of 0.1 s reach 0.5; seven more reach 1.2, which wraps to 0.2 in the
        // one-second clip.
        host.Step(5);
        Assert.Equal(0.5f, src.Time, 2);
        host.Step(7);
        Assert.Equal(0.2f, src.Time, 2);
        src.Time = 0.9f;
        src.Loop = false;
        // From 0.9, two steps run past the end, and without looping the source stops itself.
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
        // Thirty bytes end inside the format chunk, whose contents run from byte 20 to 35.
        Assert.Null(AudioClip.FromWav(wav[..30], "short"));
        var eightBit = (byte[])wav.Clone();
        // Byte 34 holds the low byte of the bits per sample, after 12 bytes of RIFF header, 8 of
        // chunk header and 14 of format fields.
        eightBit[34] = 8;
        Assert.Null(AudioClip.FromWav(eightBit, "8bit"));
    }

    /// <summary>
    /// Cutting 74 bytes removes the whole 68-byte sampler chunk and the last 6 bytes of data, so
    /// 3997 samples remain although the data header still announces 4000.
    /// </summary>
    public static TheoryData<string, int, int> StreamCases => new()
    {
        // name, channels, bytes cut from the end of the file (a short data chunk still plays what is there)
        { "mono", 1, 0 },
        { "stereo", 2, 0 },
        { "truncated", 1, 74 },
    };

    [Theory]
    [MemberData(nameof(StreamCases))]
    public void Streamed_wav_reads_the_same_samples_and_loop_as_a_loaded_one(string name, int channels, int cut)
    {
        // The values rise from -9000 to 18993 without repeating, so a read from the wrong place
        // shows up.
        var samples = Enumerable.Range(0, 4000).Select(i => (short)(i * 7 - 9000)).ToArray();
        var wav = Wav(samples, 8000, channels, loopStartFrame: 300);
        var file = Path.Combine(Path.GetTempPath(), $"tovalia-stream-{name}-{Guid.NewGuid():N}.wav");
        File.WriteAllBytes(file, wav[..^cut]);
        try
        {
            var loaded = AudioClip.FromWav(wav[..^cut], name)!;
            var streamed = AudioClip.StreamFile(file, name)!;
            Assert.True(streamed.IsStreamed);
            Assert.Equal(loaded.FrameCount, streamed.FrameCount);
            Assert.Equal(loaded.LoopStartFrame, streamed.LoopStartFrame);
            Assert.Equal(loaded.Samples, streamed.Samples);
            // A feed from the middle, into a buffer that has to grow, then into the same buffer again.
            var buffer = Array.Empty<byte>();
            var n = streamed.CopyBytes(1000 / channels, 256, ref buffer);
            Assert.Equal(loaded.Bytes(1000 / channels, 256), buffer[..n]);
            // Ten frames before the end there is less left than is asked for, so both clips must
            // treat the end alike.
            n = streamed.CopyBytes(loaded.FrameCount - 10, 256, ref buffer);
            Assert.Equal(loaded.Bytes(loaded.FrameCount - 10, 256), buffer[..n]);
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void Streamed_clip_whose_file_goes_away_plays_silence()
    {
        var file = Path.Combine(Path.GetTempPath(), $"tovalia-stream-gone-{Guid.NewGuid():N}.wav");
        File.WriteAllBytes(file, Wav([5, 6, 7, 8], 8000, 1));
        var clip = AudioClip.StreamFile(file, "gone")!;
        File.Delete(file);
        // The length was learnt when the clip was opened, so four samples still come back, as
        // zeros.
        Assert.Equal(new short[4], clip.Samples);
        Assert.Null(AudioClip.StreamFile(file, "gone"));
        File.WriteAllBytes(file, [1, 2, 3]);
        try { Assert.Null(AudioClip.StreamFile(file, "junk")); }
        finally { File.Delete(file); }
    }

    private static byte[] Wav(short[] samples, int rate, int channels, int loopStartFrame)
    {
        var plain = Wav(samples, rate, channels);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write(plain);
        // A sampler chunk with one loop, after the data as the shipped files have it.
        w.Write("smpl"u8.ToArray()); w.Write(36 + 24);
        for (var i = 0; i < 7; i++) w.Write(0);
        // One loop follows. Its start and end are counted in frames, not samples, and the end is
        // the last frame itself, hence the division by channels and the - 1.
        w.Write(1); w.Write(0);
        w.Write(0); w.Write(0); w.Write(loopStartFrame); w.Write(samples.Length / channels - 1); w.Write(0); w.Write(0);
        var bytes = ms.ToArray();
        // The size at byte 4 was written before the sampler chunk was added; it must count
        // everything after the first 8 bytes.
        BitConverter.GetBytes(bytes.Length - 8).CopyTo(bytes, 4);
        return bytes;
    }

    private static byte[] Wav(short[] samples, int rate, int channels)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The 36 is what follows the size field besides the samples: 4 for WAVE, 24 for the format
        // chunk and 8 for the data header.
        w.Write("RIFF"u8.ToArray()); w.Write(36 + samples.Length * 2); w.Write("WAVE"u8.ToArray());
        w.Write("fmt "u8.ToArray()); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8.ToArray()); w.Write(samples.Length * 2);
        foreach (var s in samples) w.Write(s);
        return ms.ToArray();
    }
}
