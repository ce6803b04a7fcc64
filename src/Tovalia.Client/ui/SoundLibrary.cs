using Tovalia.Client.Art.Audio;
using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>
/// The shipped clips (assets/Audio: BGM/Title|Field|Battle.wav, SE/{index}.wav), loaded once per process; a clip
/// whose file is missing is made by the generator the shipped files come from. Music streams from its file (three
/// tracks held decoded were ~9.5 MB); the effects are short and held, so a hit plays with no file read.
/// </summary>
public static class SoundLibrary
{
    public static int EffectSlots => SoundEffects.Count;

    private static AudioClip?[]? music_;
    private static AudioClip?[]? effects_;

    public static AudioClip?[] LoadMusic()
    {
        music_ ??= MusicLoops.Names.Select(n => AudioClip.Stream("Audio/BGM/" + n) ?? Generated(n, MusicLoops.Build(n))).ToArray();
        return (AudioClip?[])music_.Clone();
    }

    public static AudioClip?[] LoadEffects()
    {
        effects_ ??= Enumerable.Range(0, EffectSlots)
            .Select(i => AudioClip.Load("Audio/SE/" + i) ?? Generated(i.ToString(System.Globalization.CultureInfo.InvariantCulture), SoundEffects.Build(i)))
            .ToArray();
        return (AudioClip?[])effects_.Clone();
    }

    private static AudioClip? Generated(string name, GeneratedSound? sound)
    {
        if (sound is null) return null;
        Log.Write($"Audio {name}: no shipped file, generated instead.");
        return new AudioClip(name, sound.Samples, Synth.SampleRate) { LoopStartFrame = sound.LoopStart };
    }
}
