namespace Tovalia.Client;

/// <summary>
/// The shipped effects the item actions answer with (indices of <see cref="Art.Audio.SoundEffects"/>): an accepted
/// move or use sounds like picking something up, a meal like healing, a refusal like a miss, and a finished craft or
/// enhancement with their own.
/// </summary>
public static class ItemSounds
{
    public const int Done = 4;
    public const int Heal = 12;
    public const int Refused = 13;
    public const int Crafted = 5;
    public const int Enhanced = 16;

    public static void Play(int index) => SoundManager.Instance?.PlayeSE(index);
}
