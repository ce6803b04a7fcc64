using System.Globalization;

namespace Tovalia.Client.Art.Audio;

/// <summary>Writes the effects and music as WAV files (OUTDIR/SE/{index}.wav, OUTDIR/BGM/{name}.wav) and reports on them.</summary>
public static class AudioFiles
{
    /// <summary>One generated clip as it is shipped: file, length, loop start, peak and loudness.</summary>
    public sealed record Entry(string File, string Name, float Seconds, float LoopStartSeconds, float PeakDb, float LoudnessDb);

    public static IEnumerable<(string file, string name, GeneratedSound sound)> All()
    {
        for (var i = 0; i < SoundEffects.Count; i++)
            if (SoundEffects.Build(i) is { } se) yield return (Path.Combine("SE", i + ".wav"), SoundEffects.Names[i], se);
        foreach (var n in MusicLoops.Names)
            if (MusicLoops.Build(n) is { } bgm) yield return (Path.Combine("BGM", n + ".wav"), n, bgm);
    }

    /// <summary>Writes every clip and returns the report of what was written.</summary>
    public static List<Entry> WriteAll(string outDir)
    {
        Directory.CreateDirectory(Path.Combine(outDir, "SE"));
        Directory.CreateDirectory(Path.Combine(outDir, "BGM"));
        var report = new List<Entry>();
        foreach (var (file, name, sound) in All())
        {
            File.WriteAllBytes(Path.Combine(outDir, file), WavWriter.Encode(sound.Samples, loopStart: sound.LoopStart));
            report.Add(Describe(file, name, sound));
        }
        return report;
    }

    public static Entry Describe(string file, string name, GeneratedSound sound)
    {
        var peak = Loudness.Peak(sound.Samples);
        return new Entry(file, name, sound.Samples.Length / (float)Synth.SampleRate, sound.LoopStart / (float)Synth.SampleRate,
            peak <= 0 ? float.NegativeInfinity : 20 * MathF.Log10(peak), Loudness.Measure(sound.Samples));
    }

    /// <summary>The report as a table, one clip a line.</summary>
    public static string Format(IEnumerable<Entry> entries)
    {
        var c = CultureInfo.InvariantCulture;
        var lines = new List<string> { "file           name           length(s)  loop(s)  peak(dBFS)  loudness(dBFS)" };
        lines.AddRange(entries.Select(e => string.Format(c, "{0,-14} {1,-14} {2,9:F2} {3,8:F2} {4,11:F1} {5,15:F1}",
            e.File.Replace('\\', '/'), e.Name, e.Seconds, e.LoopStartSeconds, e.PeakDb, e.LoudnessDb)));
        return string.Join('\n', lines);
    }
}
