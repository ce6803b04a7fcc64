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

/// <summary>The sound effects by the index the game plays them at (the generator's table, <see cref="SoundEffects"/>).</summary>
public static class SE
{
    public const int Tap = 0, Cancel = 1, Hit = 2, HeavyHit = 3, Pickup = 4, Craft = 5, LevelUp = 6, WindowOpen = 7,
        WindowClose = 8, MenuOpen = 9, EnemyDefeated = 10, Place = 11, Heal = 12, Miss = 13, Splash = 14, BowShot = 15,
        Enhance = 16, Chat = 17, EnemyHit = 18, StepSand = 19, StepGrass = 20, StepStone = 21;
}
