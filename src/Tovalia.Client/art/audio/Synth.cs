namespace Tovalia.Client.Art.Audio;

public enum Wave { Sine, Square, Triangle, Saw, Noise }

/// <summary>
/// A tiny additive synthesiser over a float buffer: notes with an attack/decay envelope, pitch slides and a
/// one-pole low-pass. Deterministic: the noise comes from a seeded generator.
/// </summary>
public sealed class Synth
{
    public const int SampleRate = 22050;

    public Synth(float seconds) => Buffer = new float[(int)(seconds * SampleRate)];

    public float[] Buffer { get; }

    /// <summary>Where a wrapped tail continues (samples): the start of the loop, after any intro.</summary>
    public int WrapStart { get; init; }

    /// <summary>
    /// Adds one note. Frequency slides linearly from <paramref name="freq"/> to <paramref name="endFreq"/>; the envelope
    /// rises over <paramref name="attack"/> seconds and decays exponentially. With <paramref name="wrap"/> a tail that
    /// runs past the end continues at the start, so loops join without a click.
    /// </summary>
    public void Note(float start, float duration, float freq, float volume, Wave wave = Wave.Square, float attack = 0.005f,
        float? endFreq = null, float decay = 6f, float duty = 0.5f, bool wrap = false, uint seed = 1)
    {
        var n = (int)(duration * SampleRate);
        var s0 = (int)(start * SampleRate);
        var phase = 0.0;
        var noise = seed * 2654435761u + 1;
        var held = 0f;
        var f1 = endFreq ?? freq;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            var f = freq + (f1 - freq) * (i / (float)n);
            phase += f / SampleRate;
            var p = (float)(phase - Math.Floor(phase));
            float v;
            switch (wave)
            {
                case Wave.Sine: v = MathF.Sin(MathF.Tau * p); break;
                case Wave.Square: v = p < duty ? 0.6f : -0.6f; break;
                case Wave.Triangle: v = 4f * MathF.Abs(p - 0.5f) - 1f; break;
                case Wave.Saw: v = (2f * p - 1f) * 0.5f; break;
                default:
                    // Sample-and-hold noise at the note's frequency gives pitched hiss (hats, hits).
                    if (p < f / SampleRate * 1.0001f || i == 0) { noise ^= noise << 13; noise ^= noise >> 17; noise ^= noise << 5; held = (noise & 0xFFFF) / 32768f - 1f; }
                    v = held * 0.7f;
                    break;
            }
            var env = (t < attack ? t / attack : MathF.Exp(-(t - attack) * decay)) * Math.Clamp((duration - t) / 0.01f, 0, 1);
            var idx = s0 + i;
            if (idx >= Buffer.Length)
            {
                var span = Buffer.Length - WrapStart;
                if (!wrap || span <= 0) break;
                idx = WrapStart + (idx - Buffer.Length) % span;
            }
            Buffer[idx] += v * env * volume;
        }
    }

    public void LowPass(float cutoff)
    {
        var a = 1f - MathF.Exp(-MathF.Tau * cutoff / SampleRate);
        var y = 0f;
        for (var i = 0; i < Buffer.Length; i++) { y += a * (Buffer[i] - y); Buffer[i] = y; }
    }

    /// <summary>16-bit samples at the one loudness every clip shares, peaks held under full scale (<see cref="Loudness"/>).</summary>
    public short[] ToPcm16() => Loudness.Normalise(Buffer);

    public static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);
}

/// <summary>A generated clip: mono 16-bit samples at <see cref="Synth.SampleRate"/> and, for music, where its loop starts.</summary>
public sealed record GeneratedSound(short[] Samples, int LoopStart = 0);

/// <summary>
/// Writes mono 16-bit PCM as a RIFF WAVE file. A loop start above 0 goes into a sampler chunk ("smpl") whose one
/// loop runs from there to the end, the common way players and editors read loop points.
/// </summary>
public static class WavWriter
{
    public static byte[] Encode(short[] samples, int sampleRate = Synth.SampleRate, int loopStart = 0)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        var dataBytes = samples.Length * 2;
        var smplBytes = loopStart > 0 ? 8 + 36 + 24 : 0;
        w.Write("RIFF"u8); w.Write(36 + dataBytes + smplBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(sampleRate); w.Write(sampleRate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        foreach (var s in samples) w.Write(s);
        if (loopStart > 0)
        {
            w.Write("smpl"u8); w.Write(36 + 24);
            w.Write(0); w.Write(0); w.Write(1_000_000_000 / sampleRate); w.Write(60); w.Write(0); w.Write(0); w.Write(0);
            w.Write(1); w.Write(0);                                            // one loop, no extra data
            w.Write(0); w.Write(0); w.Write(loopStart); w.Write(samples.Length - 1); w.Write(0); w.Write(0);
        }
        w.Flush();
        return ms.ToArray();
    }
}
