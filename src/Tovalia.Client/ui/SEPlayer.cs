using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>
/// Plays the sound manager's effects from its own audio source, so a character's sounds (steps, splashes) come
/// from the character and never cut into the interface's effects.
/// </summary>
public sealed class SEPlayer : Component
{
    public AudioSource? audioSorce;

    /// <summary>This player's share of the effect volume (steps sit under the interface's sounds).</summary>
    public float volume = 1f;

    protected override void Awake() => audioSorce ??= GetComponent<AudioSource>() ?? AddComponent<AudioSource>();

    public void PlaySE(int index)
    {
        if (SoundManager.Instance is not { } sound) return;
        var clips = sound.seAudioClips;
        if (index < 0 || index >= clips.Length || clips[index] is not { } clip) return;
        audioSorce?.PlayOneShot(clip, sound.EffectGain * volume);
    }
}
