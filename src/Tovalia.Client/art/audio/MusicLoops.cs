namespace Tovalia.Client.Art.Audio;

/// <summary>
/// The three music tracks, composed by rule: an intro that plays once, then a loop of several sections (each its own
/// chords and melody) that lasts over a minute before it repeats. Every bar has a bass on the chord roots, an
/// arpeggio, a melody picked from the key's tones by a seeded walk, and light drums. Note tails at the loop's end
/// wrap to the loop's start, so the repeat joins without a click.
/// </summary>
public static class MusicLoops
{
    public static readonly string[] Names = ["Title", "Field", "Battle"];

    private sealed record Section(string[] Chords, string Seed, bool Melody = true, int Drums = 1, bool Walk = false);

    private sealed record Tune(int Bpm, int[] Key, Wave Lead, float Swing, int MelodySteps, float Cutoff, Section Intro, Section[] Loop);

    // Triads with roots from G3 to F4, so melodies an octave above stay in a singable range.
    private static readonly Dictionary<string, int[]> Chord = new()
    {
        ["G"] = [55, 59, 62], ["Gm"] = [55, 58, 62], ["Am"] = [57, 60, 64], ["Bb"] = [58, 62, 65], ["C"] = [60, 64, 67],
        ["Dm"] = [62, 65, 69], ["E"] = [64, 68, 71], ["Em"] = [64, 67, 71], ["F"] = [65, 69, 72],
    };

    private static readonly int[] CMajor = [0, 2, 4, 5, 7, 9, 11];
    private static readonly int[] FMajor = [0, 2, 4, 5, 7, 9, 10];

    private static Tune TuneFor(string name) => name switch
    {
        // Calm and wide in C, no drums: 2 intro bars, a 24-bar loop at 84 bpm (68.6 s).
        "Title" => new(84, CMajor, Wave.Triangle, 0f, 4, 3500,
            new(["C", "G"], "title-intro", Melody: false, Drums: 0),
            [
                new(["C", "Am", "F", "G", "C", "Am", "F", "G"], "title-a", Drums: 0),
                new(["F", "G", "Em", "Am", "F", "G", "C", "C"], "title-b", Drums: 0),
                new(["C", "Am", "F", "G", "F", "G", "C", "C"], "title-a2", Drums: 0),
            ]),
        // A bouncy walk in F: 4 intro bars, a 32-bar loop at 120 bpm (64 s).
        "Field" => new(120, FMajor, Wave.Square, 0.08f, 8, 6000,
            new(["F", "C", "Dm", "C"], "field-intro", Melody: false),
            [
                new(["F", "F", "C", "C", "Dm", "Dm", "Bb", "C"], "field-a"),
                new(["Bb", "Bb", "F", "F", "Gm", "Gm", "C", "C"], "field-b", Walk: true),
                new(["F", "F", "C", "C", "Dm", "Dm", "Bb", "C"], "field-a2"),
                new(["Dm", "Am", "Bb", "F", "Gm", "Am", "Bb", "C"], "field-c", Drums: 0, Walk: true),
            ]),
        // Driving, in A minor: 4 intro bars, a 40-bar loop at 150 bpm (64 s).
        "Battle" => new(150, CMajor, Wave.Square, 0f, 8, 6000,
            new(["Am", "Am", "E", "E"], "battle-intro", Melody: false, Drums: 2),
            [
                new(["Am", "Am", "F", "F", "C", "C", "G", "E"], "battle-a"),
                new(["Dm", "Dm", "Am", "Am", "F", "F", "E", "E"], "battle-b", Walk: true),
                new(["Am", "Am", "F", "F", "C", "C", "G", "E"], "battle-a2", Drums: 2),
                new(["F", "G", "Am", "Am", "F", "G", "E", "E"], "battle-c", Walk: true),
                new(["Am", "F", "C", "G", "Am", "F", "E", "E"], "battle-d", Drums: 2),
            ]),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    /// <summary>The track and where its loop starts (frames); null for an unknown name.</summary>
    public static GeneratedSound? Build(string name)
    {
        if (!Names.Contains(name)) return null;
        var t = TuneFor(name);
        var bar = 60f / t.Bpm * 4;
        var loopBars = t.Loop.Sum(s => s.Chords.Length);
        var s = new Synth(bar * (t.Intro.Chords.Length + loopBars)) { WrapStart = (int)(bar * t.Intro.Chords.Length * Synth.SampleRate) };
        var at = 0f;
        var melodyNote = Chord[t.Loop[0].Chords[0]][2] + 12;
        foreach (var section in t.Loop.Prepend(t.Intro))
        {
            var rnd = new ArtRandom(section.Seed);
            for (var b = 0; b < section.Chords.Length; b++, at += bar)
                melodyNote = Bar(s, t, section, Chord[section.Chords[b]], at, melodyNote, rnd, b);
        }
        s.LowPass(t.Cutoff);
        return new GeneratedSound(s.ToPcm16(), s.WrapStart);
    }

    private static int Bar(Synth s, Tune t, Section section, int[] chord, float t0, int melodyNote, ArtRandom rnd, int index)
    {
        var beat = 60f / t.Bpm;
        var bar = beat * 4;
        // Bass: the root on the beats; walking sections climb root, third, fifth, octave.
        for (var q = 0; q < 4; q++)
        {
            var note = section.Walk ? chord[0] - 24 + new[] { 0, chord[1] - chord[0], chord[2] - chord[0], 12 }[q]
                : chord[0] - 24 + (section.Drums > 0 && q % 2 == 1 ? 7 : 0);
            s.Note(t0 + q * beat, beat * 0.9f, Synth.Midi(note), 0.32f, Wave.Triangle, decay: 3, wrap: true);
        }
        // Arpeggio in eighths, soft; every other bar runs down instead of up.
        for (var e = 0; e < 8; e++)
        {
            var step = index % 2 == 0 ? e : 7 - e;
            var note = chord[step % 3] + (step >= 4 ? 12 : 0);
            var swing = e % 2 == 1 ? t.Swing * beat : 0;
            s.Note(t0 + e * beat / 2 + swing, beat * 0.45f, Synth.Midi(note), 0.09f, Wave.Square, decay: 9, duty: 0.25f, wrap: true);
        }
        if (section.Melody) melodyNote = Melody(s, t, chord, t0, bar, melodyNote, rnd);
        else s.Note(t0, bar, Synth.Midi(chord[2] + 12), 0.08f, Wave.Triangle, attack: 0.3f, decay: 0.8f, wrap: true);   // a held pad
        if (section.Drums > 0) Drums(s, section.Drums, t0, beat, index);
        return melodyNote;
    }

    /// <summary>A walk over the key's tones near the last note, ending the bar on a tone of its chord.</summary>
    private static int Melody(Synth s, Tune t, int[] chord, float t0, float bar, int last, ArtRandom rnd)
    {
        var steps = t.MelodySteps;
        var scale = Enumerable.Range(62, 23).Where(n => t.Key.Contains(n % 12)).ToArray();
        var chordTones = scale.Where(n => chord.Any(c => c % 12 == n % 12)).ToArray();
        var note = last;
        for (var i = 0; i < steps; i++)
        {
            var end = i == steps - 1;
            if (!end && i != 0 && rnd.Chance(0.25f)) continue;
            var options = end || i == 0 ? chordTones : scale;
            var best = options.OrderBy(n => Math.Abs(n - note) + rnd.NextFloat() * 5).First();
            if (best == note && !end) best = options[rnd.Next(options.Length)];
            note = best;
            var dur = bar / steps * (end ? 1.6f : 0.9f);
            s.Note(t0 + i * bar / steps, dur, Synth.Midi(note), 0.2f, t.Lead, attack: 0.01f, decay: steps == 4 ? 1.5f : 4f, duty: 0.5f, wrap: true);
        }
        return note;
    }

    private static void Drums(Synth s, int level, float t0, float beat, int index)
    {
        for (var e = 0; e < 8; e++)
        {
            var at = t0 + e * beat / 2;
            var seed = (uint)(index * 8 + e);
            var kick = e % 4 == 0 || (level > 1 && e % 4 == 3);
            if (kick) s.Note(at, 0.18f, 120, 0.6f, Wave.Sine, endFreq: 45, decay: 16, wrap: true);
            if (e % 4 == 2) s.Note(at, 0.14f, 2500, 0.25f, Wave.Noise, decay: 20, seed: seed, wrap: true);
            s.Note(at, 0.04f, 8000, 0.07f, Wave.Noise, decay: 60, seed: seed + 99, wrap: true);
        }
    }
}
