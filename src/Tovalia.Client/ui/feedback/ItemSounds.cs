namespace Tovalia.Client;

/// <summary>
/// The shipped effects the item actions answer with (the <see cref="SE"/> indices): an accepted
/// move or use sounds like picking something up, a meal like healing, a refusal like a miss, and a finished craft or
/// enhancement with their own.
/// </summary>
public static class ItemSounds
{
    public const int Done = SE.Pickup;
    public const int Heal = SE.Heal;
    public const int Refused = SE.Miss;
    public const int Crafted = SE.Craft;
    public const int Enhanced = SE.Enhance;

    public static void Play(int index) => SoundManager.Instance?.PlayeSE(index);
}
