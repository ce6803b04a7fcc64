namespace Tovalia.Client.Art.Audio;

/// <summary>
/// The three music loops, composed by rule: a chord progression, a bass on the roots, an arpeggio, a melody picked
/// from each chord's tones by a seeded walk, and light drums. Each loop is a whole number of bars, and note tails
/// wrap to the start, so it repeats seamlessly.
/// </summary>
public static class MusicLoops
{
    public static readonly string[] Names = ["Title", "Field", "Battle"];

    private sealed record Tune(int Bpm, int Bars, int[][] Chords, Wave Lead, float Swing, bool Drums, int Octave, string Seed);

    private static Tune TuneFor(string name) => name switch
    {
        // Title: calm and wide, I–vi–IV–V in C.
        "Title" => new(84, 4, [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62]], Wave.Triangle, 0f, false, 12, "title"),
        // Field: a bouncy walk in F, I–V–vi–IV, two bars each chord.
        "Field" => new(120, 8, [[65, 69, 72], [65, 69, 72], [60, 64, 67], [60, 64, 67], [62, 65, 69], [62, 65, 69], [58, 62, 65], [60, 64, 67]], Wave.Square, 0.08f, true, 12, "field"),
        // Battle: driving, minor, i–VI–III–VII in A minor.
        "Battle" => new(150, 8, [[57, 60, 64], [57, 60, 64], [53, 57, 60], [53, 57, 60], [60, 64, 67], [60, 64, 67], [55, 59, 62], [52, 56, 59]], Wave.Square, 0f, true, 12, "battle"),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    public static short[]? Build(string name)
    {
        if (!Names.Contains(name)) return null;
        var t = TuneFor(name);
        var beat = 60f / t.Bpm;
        var bar = beat * 4;
        var length = bar * t.Bars;
        var s = new Synth(length);
        var rnd = new ArtRandom(t.Seed);
        var melodyNote = t.Chords[0][2] + t.Octave;
        for (var b = 0; b < t.Bars; b++)
        {
            var chord = t.Chords[b % t.Chords.Length];
            var t0 = b * bar;
            // Bass: root on the beats, fifth on the off-beats in the faster tunes.
            for (var q = 0; q < 4; q++)
            {
                var root = chord[0] - 24 + (t.Drums && q % 2 == 1 ? 7 : 0);
                s.Note(t0 + q * beat, beat * 0.9f, Synth.Midi(root), 0.32f, Wave.Triangle, decay: 3, wrap: true);
            }
            // Arpeggio in eighths, soft.
            for (var e = 0; e < 8; e++)
            {
                var note = chord[e % 3] + (e >= 4 ? 12 : 0);
                var swing = e % 2 == 1 ? t.Swing * beat : 0;
                s.Note(t0 + e * beat / 2 + swing, beat * 0.45f, Synth.Midi(note), 0.09f, Wave.Square, decay: 9, duty: 0.25f, wrap: true);
            }
            // Melody: a walk over chord and scale tones, ending each bar on a chord tone.
            var steps = name == "Title" ? 4 : 8;
            for (var i = 0; i < steps; i++)
            {
                if (rnd.Chance(name == "Title" ? 0.2f : 0.25f) && i != 0) continue;
                var last = i == steps - 1;
                var options = last ? chord.Select(n => n + t.Octave).ToArray() : Scale(chord[0]).Select(n => n + t.Octave).ToArray();
                var best = options.OrderBy(n => Math.Abs(n - melodyNote) + rnd.NextFloat() * 4).First();
                if (best == melodyNote && !last) best = options[rnd.Next(options.Length)];
                melodyNote = Math.Clamp(best, 62 + (t.Octave - 12), 84);
                var dur = bar / steps * (last ? 1.6f : 0.9f);
                s.Note(t0 + i * bar / steps, dur, Synth.Midi(melodyNote), 0.2f, t.Lead, attack: 0.01f, decay: name == "Title" ? 1.5f : 4f, duty: 0.5f, wrap: true);
            }
            if (t.Drums)
                for (var e = 0; e < 8; e++)
                {
                    var at = t0 + e * beat / 2;
                    if (e % 4 == 0) s.Note(at, 0.18f, 120, 0.6f, Wave.Sine, endFreq: 45, decay: 16, wrap: true);
                    if (e % 4 == 2) s.Note(at, 0.14f, 2500, 0.25f, Wave.Noise, decay: 20, seed: (uint)(b * 8 + e), wrap: true);
                    s.Note(at, 0.04f, 8000, 0.07f, Wave.Noise, decay: 60, seed: (uint)(b * 8 + e + 99), wrap: true);
                }
        }
        s.LowPass(name == "Title" ? 3500 : 6000);
        return s.ToPcm16(0.75f);
    }

    private static int[] Scale(int root)
    {
        // Major-scale tones around the chord root; good enough for every chord of these progressions.
        int[] steps = [0, 2, 4, 5, 7, 9, 11, 12];
        return steps.Select(x => root + x).ToArray();
    }
}

/// <summary>Writes the effects and music as WAV files: OUTDIR/SE/{index}.wav and OUTDIR/BGM/{name}.wav.</summary>
public static class AudioFiles
{
    public static void WriteAll(string outDir)
    {
        Directory.CreateDirectory(Path.Combine(outDir, "SE"));
        Directory.CreateDirectory(Path.Combine(outDir, "BGM"));
        for (var i = 0; i < SoundEffects.Count; i++)
            if (SoundEffects.Build(i) is { } pcm) File.WriteAllBytes(Path.Combine(outDir, "SE", i + ".wav"), WavWriter.Encode(pcm));
        foreach (var n in MusicLoops.Names)
            if (MusicLoops.Build(n) is { } pcm) File.WriteAllBytes(Path.Combine(outDir, "BGM", n + ".wav"), WavWriter.Encode(pcm));
    }
}
