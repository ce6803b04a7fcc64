using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>
/// Sound effects by index and background music with a three-second cross-fade between two players. The field
/// music resumes where it was cut off. Clips load from assets/Audio (BGM/Title|Field|Battle.wav,
/// SE/{index}.wav) and fall back to generated placeholders.
/// </summary>
public sealed class SoundManager : Singleton<SoundManager>
{
    public enum eBGM { Title = 0, Field = 1, Battle = 2, None = 3 }

    public const float CrossFadeSeconds = 3f;

    public AudioSource[] bgmSources = [];
    public AudioClip?[] audioClips = [];
    public int currentSource;
    public eBGM currentBGM = eBGM.None;
    public bool changeBGM;
    public float fadeTime;
    public float fieldTime;
    public AudioSource? seSource;
    public AudioClip?[] seAudioClips = [];

    protected override void Awake()
    {
        if (bgmSources.Length < 2)
            bgmSources = [AddComponent<AudioSource>(), AddComponent<AudioSource>()];
        foreach (var s in bgmSources) s.Loop = true;
        seSource ??= AddComponent<AudioSource>();
        if (audioClips.Length == 0) audioClips = SoundLibrary.LoadMusic();
        if (seAudioClips.Length == 0) seAudioClips = SoundLibrary.LoadEffects();
    }

    /// <summary>Plays effect clip <paramref name="index"/> once; effects may overlap.</summary>
    public void PlayeSE(int index)
    {
        if (index < 0 || index >= seAudioClips.Length || seAudioClips[index] is not { } clip) return;
        seSource?.PlayOneShot(clip);
    }

    public void PlayBGM(eBGM bgm)
    {
        if (bgm == currentBGM) return;
        currentSource = 1 - currentSource;
        currentBGM = bgm;
        var next = bgmSources[currentSource];
        next.Stop();
        next.Clip = (int)bgm >= 0 && (int)bgm < audioClips.Length ? audioClips[(int)bgm] : null;
        next.Volume = 0;
        if (next.Clip is not null && next.Clip.Name.Contains("Field", StringComparison.Ordinal)) next.Time = fieldTime;
        next.Play();
        fadeTime = 0;
        changeBGM = true;
    }

    protected override void Update()
    {
        if (!changeBGM) return;
        fadeTime = Math.Min(1f, fadeTime + Time.DeltaTime / CrossFadeSeconds);
        var next = bgmSources[currentSource];
        var old = bgmSources[1 - currentSource];
        next.Volume = fadeTime;
        old.Volume = 1 - fadeTime;
        if (fadeTime < 1f) return;
        changeBGM = false;
        if (old.Clip is not null && old.Clip.Name.Contains("Field", StringComparison.Ordinal)) fieldTime = old.Time;
        old.Stop();
    }
}

/// <summary>Plays the sound manager's effects from its own audio source (called by the scene's controls).</summary>
public sealed class SEPlayer : Component
{
    public AudioSource? audioSorce;

    protected override void Awake() => audioSorce ??= GetComponent<AudioSource>() ?? AddComponent<AudioSource>();

    public void PlaySE(int index)
    {
        var clips = SoundManager.Instance?.seAudioClips;
        if (clips is null || index < 0 || index >= clips.Length || clips[index] is not { } clip) return;
        audioSorce?.PlayOneShot(clip);
    }
}

/// <summary>The shipped clips, or generated stand-ins until real ones are added.</summary>
public static class SoundLibrary
{
    /// <summary>Every shipped effect (assets/Audio/SE/0 … 17, see <see cref="Art.Audio.SoundEffects"/>).</summary>
    public const int EffectSlots = Art.Audio.SoundEffects.Count;

    private static AudioClip?[]? music_;
    private static AudioClip?[]? effects_;

    public static AudioClip?[] LoadMusic()
    {
        music_ ??=
        [
            AudioClip.Load("Audio/BGM/Title") ?? Melody("Title", [0, 4, 7, 12, 7, 4, 2, 5, 9, 5, 2, -1], 0.42f),
            AudioClip.Load("Audio/BGM/Field") ?? Melody("Field", [0, 2, 4, 7, 4, 2, 0, -3, -1, 2, 5, 2], 0.38f),
            AudioClip.Load("Audio/BGM/Battle") ?? Melody("Battle", [0, 0, 3, 0, 5, 3, 7, 5, 0, 0, 3, 10], 0.2f),
        ];
        return (AudioClip?[])music_.Clone();
    }

    public static AudioClip?[] LoadEffects()
    {
        if (effects_ is null)
        {
            effects_ = new AudioClip?[EffectSlots];
            for (var i = 0; i < EffectSlots; i++) effects_[i] = AudioClip.Load("Audio/SE/" + i);
            effects_[7] ??= AudioClip.Tones("7", [(660, 0.06f, 0.7f), (990, 0.12f, 0.6f)]);   // a window opens
            effects_[8] ??= AudioClip.Tones("8", [(880, 0.06f, 0.6f), (587, 0.12f, 0.6f)]);   // a window closes
            effects_[9] ??= AudioClip.Tones("9", [(523, 0.05f, 0.6f), (784, 0.05f, 0.6f), (1047, 0.14f, 0.6f)]); // main menu
        }
        return (AudioClip?[])effects_.Clone();
    }

    /// <summary>A soft looping phrase over semitone steps from A4 (placeholders for the music).</summary>
    private static AudioClip Melody(string name, int[] steps, float noteSeconds)
    {
        var notes = steps.Select(s => (440f * MathF.Pow(2, s / 12f), noteSeconds, 0.25f));
        return AudioClip.Tones(name, notes);
    }
}
