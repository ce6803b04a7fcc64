using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>
/// Base of every manager: one scene-wide instance of the current world, found by searching the loaded scenes for
/// the first active object of the type. The cached reference is dropped once its object is destroyed, so each scene's
/// own manager is found anew after a scene change.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    private static readonly int slot_ = Runtime.NewLocalSlot();

    public static T? Instance
    {
        get
        {
            // Cached per world, so worlds stepped side by side (tests in parallel) each find their own manager.
            if (Runtime.Current is not { } rt) return null;
            if (rt.GetLocal(slot_) is T cached && cached.Alive()) return cached;
            var found = rt.FindFirstObjectOfType<T>();
            rt.SetLocal(slot_, found);
            return found;
        }
    }
}
