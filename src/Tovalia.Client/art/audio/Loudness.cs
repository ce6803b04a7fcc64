namespace Tovalia.Client.Art.Audio;

/// <summary>
/// One loudness for every clip, so no effect jumps out over the music: the level is the mean power of the
/// 50 ms blocks that are not near-silent (a gate, so an effect's quiet tail does not pull it down), in dB of full
/// scale. Peaks that the gain would push over <see cref="Ceiling"/> are bent under it by a soft knee, never cut.
/// </summary>
public static class Loudness
{
    /// <summary>The level every clip is brought to, dBFS.</summary>
    public const float TargetDb = -18f;

    /// <summary>The highest sample after normalising, as a share of full scale.</summary>
    public const float Ceiling = 0.95f;

    private const float Knee = 0.7f;
    private const float BlockSeconds = 0.05f;
    private const float RelativeGateDb = -20f;

    /// <summary>Gated loudness of samples in −1…1, dBFS; −∞ (as <see cref="float.NegativeInfinity"/>) for silence.</summary>
    public static float Measure(ReadOnlySpan<float> x, int sampleRate = Synth.SampleRate)
    {
        var block = Math.Max(1, (int)(sampleRate * BlockSeconds));
        var powers = new List<double>();
        for (var start = 0; start < x.Length; start += block)
        {
            var n = Math.Min(block, x.Length - start);
            double sum = 0;
            for (var i = 0; i < n; i++) sum += (double)x[start + i] * x[start + i];
            powers.Add(sum / n);
        }
        if (powers.Count == 0) return float.NegativeInfinity;
        var loudest = powers.Max();
        if (loudest <= 1e-10) return float.NegativeInfinity;
        var gate = loudest * Math.Pow(10, RelativeGateDb / 10);
        var kept = powers.Where(p => p >= gate && p > 1e-7).DefaultIfEmpty(loudest).Average();
        return (float)(10 * Math.Log10(kept));
    }

    public static float Measure(ReadOnlySpan<short> pcm, int sampleRate = Synth.SampleRate)
    {
        var x = new float[pcm.Length];
        for (var i = 0; i < x.Length; i++) x[i] = pcm[i] / 32768f;
        return Measure(x, sampleRate);
    }

    /// <summary>The largest sample as a share of full scale.</summary>
    public static float Peak(ReadOnlySpan<short> pcm)
    {
        var max = 0;
        foreach (var s in pcm) max = Math.Max(max, Math.Abs((int)s));
        return max / 32768f;
    }

    /// <summary>The buffer at <see cref="TargetDb"/>, peaks held under <see cref="Ceiling"/>, as 16-bit samples.</summary>
    public static short[] Normalise(ReadOnlySpan<float> x)
    {
        var level = Measure(x);
        var gain = float.IsNegativeInfinity(level) ? 0f : MathF.Pow(10, (TargetDb - level) / 20);
        var y = new float[x.Length];
        // The knee takes a little off peaky clips; a few rounds of gain win it back.
        for (var round = 0; round < 4; round++)
        {
            for (var i = 0; i < y.Length; i++) y[i] = Limit(x[i] * gain);
            var got = Measure(y);
            if (float.IsNegativeInfinity(got) || MathF.Abs(got - TargetDb) < 0.05f) break;
            gain *= MathF.Pow(10, (TargetDb - got) / 20);
        }
        var pcm = new short[y.Length];
        for (var i = 0; i < pcm.Length; i++) pcm[i] = (short)MathF.Round(y[i] * 32767f);
        return pcm;
    }

    /// <summary>Unchanged below the knee; above it the curve bends smoothly towards the ceiling and never reaches it.</summary>
    public static float Limit(float v)
    {
        var a = MathF.Abs(v);
        if (a <= Knee) return v;
        var room = Ceiling - Knee;
        return MathF.Sign(v) * (Knee + room * MathF.Tanh((a - Knee) / room));
    }
}
