using Microsoft.Xna.Framework.Audio;

namespace Tovalia.Engine;

/// <summary>
/// A sound held as 16-bit PCM (mono or stereo). Clips load from WAV files under the assets folder, or are made
/// in code from samples; the device copy is made on first play and only when there is an audio device.
/// </summary>
public sealed class AudioClip
{
    private SoundEffect? effect_;

    public AudioClip(string name, short[] samples, int sampleRate, int channels = 1)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels));
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }
    public short[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>
    /// Where a looping play starts again (frames): music plays its intro once and then repeats from here.
    /// </summary>
    public int LoopStartFrame
    {
        get => loopStart_;
        set => loopStart_ = Math.Clamp(value, 0, Math.Max(0, FrameCount - 1));
    }

    private int loopStart_;

    /// <summary>The loop start in seconds.</summary>
    public float LoopStart => loopStart_ / (float)SampleRate;

    /// <summary>Frames (one sample per channel).</summary>
    public int FrameCount => Samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => FrameCount / (float)SampleRate;

    /// <summary>
    /// The clip at an asset path ("Audio/SE/7" → assets/Audio/SE/7.wav), named after its last path part;
    /// null when there is no file or it is not a 16-bit PCM WAV.
    /// </summary>
    public static AudioClip? Load(string path)
    {
        var bytes = Assets.LoadBytes(path, ".wav");
        if (bytes is null) return null;
        var clip = FromWav(bytes, path.Split('/').Last());
        if (clip is null) Log.Write($"Audio {path} is not a 16-bit PCM WAV file");
        return clip;
    }

    /// <summary>Reads a RIFF WAVE of 16-bit PCM; null for anything else (never throws on bad bytes).</summary>
    public static AudioClip? FromWav(byte[] b, string name)
    {
        if (b.Length < 12 || b[0] != 'R' || b[1] != 'I' || b[2] != 'F' || b[3] != 'F' || b[8] != 'W' || b[9] != 'A' || b[10] != 'V' || b[11] != 'E')
            return null;
        int channels = 0, rate = 0, bits = 0, format = 0;
        var loopStart = 0;
        AudioClip? clip = null;
        var pos = 12;
        while (pos + 8 <= b.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(b, pos, 4);
            var size = BitConverter.ToInt32(b, pos + 4);
            var body = pos + 8;
            if (size < 0 || body + (long)size > b.Length) size = b.Length - body;
            if (id == "fmt " && size >= 16)
            {
                format = BitConverter.ToUInt16(b, body);
                channels = BitConverter.ToUInt16(b, body + 2);
                rate = BitConverter.ToInt32(b, body + 4);
                bits = BitConverter.ToUInt16(b, body + 14);
            }
            else if (id == "data" && clip is null)
            {
                if (format != 1 || bits != 16 || channels is not (1 or 2) || rate <= 0) return null;
                var samples = new short[size / 2];
                Buffer.BlockCopy(b, body, samples, 0, samples.Length * 2);
                clip = new AudioClip(name, samples, rate, channels);
            }
            else if (id == "smpl" && size >= 36 + 24 && BitConverter.ToInt32(b, body + 28) > 0)
            {
                // The sampler chunk's first loop: its start is where the music repeats from.
                loopStart = BitConverter.ToInt32(b, body + 36 + 8);
            }
            pos = body + size + (size & 1);
        }
        if (clip is not null) clip.LoopStartFrame = loopStart;
        return clip;
    }

    /// <summary>
    /// Copies the little-endian PCM bytes of frames [from, from + count) into <paramref name="into"/>, growing it when
    /// short, and returns how many bytes it wrote: a streaming source refills one buffer instead of a new one a feed.
    /// </summary>
    internal int CopyBytes(int fromFrame, int frameCount, ref byte[] into)
    {
        fromFrame = Math.Clamp(fromFrame, 0, FrameCount);
        frameCount = Math.Clamp(frameCount, 0, FrameCount - fromFrame);
        var length = frameCount * Channels * 2;
        if (into.Length < length) into = new byte[length];
        Buffer.BlockCopy(Samples, fromFrame * Channels * 2, into, 0, length);
        return length;
    }

    /// <summary>Little-endian PCM bytes of frames [from, from + count).</summary>
    internal byte[] Bytes(int fromFrame, int frameCount)
    {
        fromFrame = Math.Clamp(fromFrame, 0, FrameCount);
        frameCount = Math.Clamp(frameCount, 0, FrameCount - fromFrame);
        var bytes = new byte[frameCount * Channels * 2];
        Buffer.BlockCopy(Samples, fromFrame * Channels * 2, bytes, 0, bytes.Length);
        return bytes;
    }

    internal SoundEffect? Effect
    {
        get
        {
            if (effect_ is not null || !AudioDevice.Available || FrameCount == 0) return effect_;
            try { effect_ = new SoundEffect(Bytes(0, FrameCount), SampleRate, Channels == 1 ? AudioChannels.Mono : AudioChannels.Stereo); }
            catch (Exception e) { Log.Write($"Audio clip {Name} could not be prepared: {e.Message}"); }
            return effect_;
        }
    }

    /// <summary>A clip of simple tones (placeholders and UI blips): each note is (frequency Hz, seconds, volume 0..1).</summary>
    public static AudioClip Tones(string name, IEnumerable<(float freq, float seconds, float volume)> notes, int sampleRate = 22050)
    {
        var list = new List<short>();
        foreach (var (freq, seconds, volume) in notes)
        {
            var n = (int)(seconds * sampleRate);
            for (var i = 0; i < n; i++)
            {
                var t = i / (float)sampleRate;
                // Soft attack and exponential decay keep the blips round rather than clicky.
                var env = Math.Min(1f, i / (0.004f * sampleRate)) * MathF.Exp(-4f * t / Math.Max(0.01f, seconds));
                var v = MathF.Sin(2 * MathF.PI * freq * t) * 0.8f + MathF.Sin(4 * MathF.PI * freq * t) * 0.2f;
                list.Add((short)(v * env * volume * 0.6f * short.MaxValue));
            }
        }
        return new AudioClip(name, list.ToArray(), sampleRate);
    }
}
