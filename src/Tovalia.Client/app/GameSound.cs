using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>
/// The game's sound as the world's objects use it. Its player (SoundManager) lives with the windows above them, so
/// they find it through this interface instead.
/// </summary>
public interface IGameSound
{
    /// <summary>Plays effect <paramref name="index"/> (an <see cref="SE"/> constant) once.</summary>
    void PlayeSE(int index);

    /// <summary>The field music, or the battle music while an enemy fights the player.</summary>
    void PlayFieldMusic(bool battle);
}

public static class GameSound
{
    private static readonly int slot_ = Runtime.NewLocalSlot();

    /// <summary>The current world's sound, found and cached like a manager; null in a world without one.</summary>
    public static IGameSound? Current
    {
        get
        {
            if (Runtime.Current is not { } rt) return null;
            if (rt.GetLocal(slot_) is IGameSound cached && (cached as EngineObject).Alive()) return cached;
            var found = rt.FindFirstObjectOfType<IGameSound>();
            rt.SetLocal(slot_, found);
            return found;
        }
    }

    /// <summary>The current world's sound, or null with a line saying <paramref name="scene"/> plays silent.</summary>
    public static IGameSound? Present(string scene)
    {
        if (Current is { } sound) return sound;
        Log.Write($"No sound manager in the {scene} scene: it plays silent.");
        return null;
    }
}

/// <summary>The sound effects by the index the game plays them at (the generator's effect table).</summary>
public static class SE
{
    public const int Tap = 0, Cancel = 1, Hit = 2, HeavyHit = 3, Pickup = 4, Craft = 5, LevelUp = 6, WindowOpen = 7,
        WindowClose = 8, MenuOpen = 9, EnemyDefeated = 10, Place = 11, Heal = 12, Miss = 13, Splash = 14, BowShot = 15,
        Enhance = 16, Chat = 17, EnemyHit = 18, StepSand = 19, StepGrass = 20, StepStone = 21;
}
