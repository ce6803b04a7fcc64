/*
 * Asks each listed window type in turn whether one of its objects is open, and stops at the first
 * that is. The command keys and Escape both rely on the answer, so a new window type must join the
 * chain or they will open another window over it.
 */
using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>Whether any window of the game screen is open, so Escape opens the settings only over the bare field.</summary>
public static class GameWindows
{
    public static bool AnyOpen(Component? except = null)
    {
        var rt = Runtime.Current;
        if (rt is null) return false;
        // Skips the excepted window by reference, and tests Alive before open so that a destroyed
        // window isn't asked for its state.
        bool Any<T>(Func<T, bool> open) where T : Component
            => rt.FindObjectsOfType<T>().Any(w => !ReferenceEquals(w, except) && w.Alive() && open(w));
        return Any<MenuManager>(m => m.IsOpen)
            || Any<ItemMenu>(m => m.IsOpen)
            || Any<CraftMenu>(m => m.IsOpen)
            || Any<CraftDialogMenu>(m => m.IsOpen)
            || Any<StatusMenu>(m => m.IsOpen)
            || Any<SkillMenu>(m => m.IsOpen)
            || Any<OriginalSkillMenu>(m => m.IsOpen)
            || Any<OriginalSkillCreateDialog>(m => m.IsOpen)
            || Any<TownMenu>(m => m.IsOpen)
            || Any<ItemExchangeMenu>(m => m.IsOpen)
            || Any<ItemEnhanceDialog>(m => m.IsOpen)
            || Any<CommonDialog>(m => m.IsOpen)
            || Any<InputTextService>(m => m.SceneObject.ActiveInHierarchy)
            || Any<SettingsMenu>(m => m.IsOpen)
            || Any<Minimap>(m => m.IsOpen);
    }
}
