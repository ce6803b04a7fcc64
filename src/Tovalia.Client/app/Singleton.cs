using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>
/// Base of every manager: one scene-wide instance, found by searching the loaded scenes for the first active
/// object of the type. The cached reference is dropped once its object is destroyed, so each scene's own
/// manager is found anew after a scene change.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    private static T? instance;

    public static T? Instance
    {
        get
        {
            if (!instance.Alive())
                instance = Runtime.Current?.FindFirstObjectOfType<T>();
            return instance;
        }
    }
}
