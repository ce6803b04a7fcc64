using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>
/// Effect slots of the item actions, after the window sounds: an action the server accepted, one that was refused
/// (by the client before sending or by the server), and a finished craft or enhancement.
/// </summary>
public static class ItemSounds
{
    public const int Done = 10;
    public const int Refused = 11;
    public const int Crafted = 12;
    public const int Slots = 13;

    /// <summary>Generated stand-ins for the slots no shipped clip fills.</summary>
    public static void FillPlaceholders(AudioClip?[] effects)
    {
        if (effects.Length < Slots) return;
        effects[Done] ??= AudioClip.Tones("10", [(784, 0.05f, 0.6f), (1175, 0.1f, 0.55f)]);
        effects[Refused] ??= AudioClip.Tones("11", [(330, 0.08f, 0.6f), (247, 0.16f, 0.6f)]);
        effects[Crafted] ??= AudioClip.Tones("12", [(523, 0.07f, 0.6f), (659, 0.07f, 0.6f), (784, 0.07f, 0.6f), (1047, 0.2f, 0.6f)]);
    }

    public static void Play(int index) => SoundManager.Instance?.PlayeSE(index);
}
