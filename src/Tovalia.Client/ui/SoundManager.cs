using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>
/// Sound effects by index and background music with a three-second cross-fade between two players. The field
/// music resumes where it was cut off. Clips come from <see cref="SoundLibrary"/>. The player's volumes and the
/// mute while the window is in the background (<see cref="UserSettings"/>) scale both.
/// </summary>
public sealed class SoundManager : Singleton<SoundManager>, IGameSound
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

    private float musicVolume_ = 1f;
    private float effectVolume_ = 1f;
    private bool muteUnfocused_;

    /// <summary>What an effect plays at now: the player's effect volume, or silence in the background.</summary>
    public float EffectGain => Muted ? 0f : effectVolume_;

    /// <summary>The factor on the music players' volumes.</summary>
    public float MusicGain => Muted ? 0f : musicVolume_;

    private bool Muted => muteUnfocused_ && !Application.HasFocus;

    protected override void Awake()
    {
        if (bgmSources.Length < 2)
            bgmSources = [AddComponent<AudioSource>(), AddComponent<AudioSource>()];
        foreach (var s in bgmSources) s.Loop = true;
        seSource ??= AddComponent<AudioSource>();
        if (audioClips.Length == 0) audioClips = SoundLibrary.LoadMusic();
        if (seAudioClips.Length == 0) seAudioClips = SoundLibrary.LoadEffects();
        ReadSettings();
        UserSettings.Changed += ReadSettings;
    }

    protected override void OnDestroy() => UserSettings.Changed -= ReadSettings;

    private void ReadSettings()
    {
        musicVolume_ = UserSettings.MusicVolume;
        effectVolume_ = UserSettings.EffectVolume;
        muteUnfocused_ = UserSettings.MuteWhenUnfocused;
        ApplyGain();
    }

    private void ApplyGain()
    {
        var gain = MusicGain;
        foreach (var s in bgmSources) s.Gain = gain;
    }

    /// <summary>Plays effect clip <paramref name="index"/> once; effects may overlap.</summary>
    public void PlayeSE(int index)
    {
        if (index < 0 || index >= seAudioClips.Length || seAudioClips[index] is not { } clip) return;
        seSource?.PlayOneShot(clip, EffectGain);
    }

    public void PlayFieldMusic(bool battle) => PlayBGM(battle ? eBGM.Battle : eBGM.Field);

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

    /// <summary>
    /// A scene whose play makes sound calls it at start: the calls do nothing without a sound manager, so a scene
    /// built without one would be silent with no other trace.
    /// </summary>
    public static bool CheckPresent(string scene) => GameSound.Present(scene) is not null;

    protected override void Update()
    {
        var gain = MusicGain;
        if (bgmSources.Length > 0 && bgmSources[0].Gain != gain) ApplyGain();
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
