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
            // A cached manager of an earlier world (a restarted runtime) is as gone as a destroyed one.
            if (!instance.Alive() || instance.SceneObject.Runtime != Runtime.Current)
                instance = Runtime.Current?.FindFirstObjectOfType<T>();
            return instance;
        }
    }
}
