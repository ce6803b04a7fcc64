using Microsoft.Xna.Framework.Audio;

namespace Tovalia.Engine;

/// <summary>
/// A sound as 16-bit PCM (mono or stereo). Clips load from WAV files under the assets folder, or are made
/// in code from samples; the device copy is made on first play and only when there is an audio device. A clip
/// opened with <see cref="Stream"/> keeps only where its samples lie in the file and reads them as they play.
/// </summary>
public sealed class AudioClip
{
    private SoundEffect? effect_;
    private readonly short[]? samples_;
    private readonly FileSource? file_;

    public AudioClip(string name, short[] samples, int sampleRate, int channels = 1)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels));
        Name = name;
        samples_ = samples;
        SampleRate = sampleRate;
        Channels = channels;
        FrameCount = samples.Length / channels;
    }

    private AudioClip(string name, FileSource file, int frameCount, int sampleRate, int channels)
    {
        Name = name;
        file_ = file;
        SampleRate = sampleRate;
        Channels = channels;
        FrameCount = frameCount;
    }

    public string Name { get; }

    /// <summary>All samples; a streamed clip reads them from its file on every call (silence where the file fails).</summary>
    public short[] Samples
    {
        get
        {
            if (samples_ is not null) return samples_;
            var all = new short[FrameCount * Channels];
            file_!.Read(0, System.Runtime.InteropServices.MemoryMarshal.AsBytes(all.AsSpan()), Name);
            return all;
        }
    }

    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>True when the samples stay in the file and are read as they play.</summary>
    public bool IsStreamed => file_ is not null;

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
    public int FrameCount { get; }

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

    /// <summary>
    /// Like <see cref="Load"/>, but only the header is read now: the samples stay in the file and are read a buffer at
    /// a time as the clip plays, so a long track costs no memory while it is silent.
    /// </summary>
    public static AudioClip? Stream(string path)
    {
        var file = Assets.Resolve(path, [".wav"]);
        return file is null ? null : StreamFile(file, path.Split('/').Last());
    }

    /// <summary><see cref="Stream"/> of a file by its full path; null (logged) when it cannot be read or is no 16-bit PCM WAV.</summary>
    internal static AudioClip? StreamFile(string file, string name)
    {
        try
        {
            using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);
            var clip = StreamedWav(fs, file, name);
            if (clip is null) Log.Write($"Audio {name} is not a 16-bit PCM WAV file");
            return clip;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"Audio {name} could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Walks the chunk headers of a WAV file (seeking past their bodies) to find the format, samples and loop.</summary>
    private static AudioClip? StreamedWav(FileStream fs, string file, string name)
    {
        var length = fs.Length;
        Span<byte> head = stackalloc byte[12];
        if (fs.ReadAtLeast(head, 12, throwOnEndOfStream: false) < 12 || !head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8))
            return null;
        int channels = 0, rate = 0, bits = 0, format = 0, loopStart = 0;
        long dataAt = -1, dataSize = 0;
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> body = stackalloc byte[60];
        long pos = 12;
        while (pos + 8 <= length)
        {
            fs.Position = pos;
            if (fs.ReadAtLeast(chunk, 8, throwOnEndOfStream: false) < 8) break;
            long size = BitConverter.ToInt32(chunk[4..]);
            var at = pos + 8;
            if (size < 0 || at + size > length) size = length - at;
            if (chunk[..4].SequenceEqual("fmt "u8) && size >= 16)
            {
                fs.ReadAtLeast(body[..16], 16, throwOnEndOfStream: false);
                format = BitConverter.ToUInt16(body);
                channels = BitConverter.ToUInt16(body[2..]);
                rate = BitConverter.ToInt32(body[4..]);
                bits = BitConverter.ToUInt16(body[14..]);
            }
            else if (chunk[..4].SequenceEqual("data"u8) && dataAt < 0)
            {
                if (format != 1 || bits != 16 || channels is not (1 or 2) || rate <= 0) return null;
                dataAt = at;
                dataSize = size;
            }
            else if (chunk[..4].SequenceEqual("smpl"u8) && size >= 36 + 24)
            {
                fs.ReadAtLeast(body, 60, throwOnEndOfStream: false);
                if (BitConverter.ToInt32(body[28..]) > 0) loopStart = BitConverter.ToInt32(body[(36 + 8)..]);
            }
            pos = at + size + (size & 1);
        }
        if (dataAt < 0) return null;
        var frames = (int)Math.Min(int.MaxValue, dataSize / (channels * 2));
        return new AudioClip(name, new FileSource(file, dataAt), frames, rate, channels) { LoopStartFrame = loopStart };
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
        if (file_ is not null) file_.Read((long)fromFrame * Channels * 2, into.AsSpan(0, length), Name);
        else Buffer.BlockCopy(samples_!, fromFrame * Channels * 2, into, 0, length);
        return length;
    }

    /// <summary>Little-endian PCM bytes of frames [from, from + count).</summary>
    internal byte[] Bytes(int fromFrame, int frameCount)
    {
        fromFrame = Math.Clamp(fromFrame, 0, FrameCount);
        frameCount = Math.Clamp(frameCount, 0, FrameCount - fromFrame);
        var bytes = new byte[frameCount * Channels * 2];
        CopyBytes(fromFrame, frameCount, ref bytes);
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

    /// <summary>
    /// Where a streamed clip's samples lie. The handle opens on first read and stays open; reads are positional, so a
    /// source feeding on the frame loop and a test reading all samples never disturb each other.
    /// </summary>
    private sealed class FileSource(string path, long dataAt)
    {
        private Microsoft.Win32.SafeHandles.SafeFileHandle? handle_;
        private bool failed_;
        private readonly Lock lock_ = new();

        /// <summary>Fills <paramref name="into"/> from byte <paramref name="offset"/> of the samples; silence where the file fails or ends short.</summary>
        public void Read(long offset, Span<byte> into, string name)
        {
            var done = 0;
            try
            {
                Microsoft.Win32.SafeHandles.SafeFileHandle handle;
                lock (lock_) handle = handle_ ??= File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
                while (done < into.Length)
                {
                    var n = RandomAccess.Read(handle, into[done..], dataAt + offset + done);
                    if (n <= 0) break;
                    done += n;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Logged once: a file gone mid-play would otherwise log ten times a second.
                if (!failed_) Log.Write($"Audio {name} could not be read: {e.Message}");
                failed_ = true;
            }
            into[done..].Clear();
        }
    }
}
