using Tovalia.Engine;

namespace World.Object;

// What every layer that handles the world's objects may ask of the scene: the targeting, the list of objects it
// searches, the way to the local player, and a lookup that finds each through the runtime. The layers above (the
// field, the actions, the characters, the game manager) implement these, so the field and the actions never name
// the characters or the game manager. Tests put stand-ins that remember what they were told in their place; a
// scene without a layer gets nothing from it, never a null check at every call.

/// <summary>The scene's targeting (TargetManager); tests put a stand-in in its place.</summary>
public interface ITargeting
{
    /// <summary>The current target; a destroyed object reads as none.</summary>
    WorldObject? TargetObject { get; }
    void SetTarget(WorldObject? obj);
    /// <summary>Makes the nearest targetable object the target.</summary>
    void SerchNearObj();
}

/// <summary>A target whose collider adds to the reach needed to hit it (enemies, field objects).</summary>
public interface IColliderDistance
{
    float GetColDist();
}

/// <summary>The objects that targeting searches (GameManager): enemies, field objects, other players; never the local player.</summary>
public interface IWorldObjectList
{
    void AddWorldObject(WorldObject obj);

    /// <summary>The objects still standing; destroyed ones are dropped here.</summary>
    List<WorldObject> GetWorldObjects();
}

/// <summary>
/// The way to the local player (CharacterManager); null until the login answer has been applied. A layer below the
/// characters sees the player through a view it declares itself (<see cref="SceneServices.LocalPlayer{T}"/>).
/// </summary>
public interface ILocalPlayerSource
{
    WorldObject? LocalPlayer { get; }
}

internal static class SceneServices
{
    public static T? Find<T>() where T : class => Runtime.Current?.FindFirstObjectOfType<T>();
    public static List<T> FindAll<T>() where T : class => Runtime.Current?.FindObjectsOfType<T>() ?? new List<T>();

    /// <summary>
    /// The scene's manager behind <typeparamref name="T"/>, found and cached per world the way Singleton&lt;T&gt;.Instance
    /// finds a manager, so a caller in every frame does not search the scene each time.
    /// </summary>
    public static T? Manager<T>() where T : class
    {
        if (Runtime.Current is not { } rt) return null;
        if (rt.GetLocal(Slot<T>.Id) is T cached && cached is EngineObject o && o.Alive()) return cached;
        var found = rt.FindFirstObjectOfType<T>();
        rt.SetLocal(Slot<T>.Id, found);
        return found;
    }

    /// <summary>The local player seen through the view <typeparamref name="T"/>; null before the login answer.</summary>
    public static T? LocalPlayer<T>() where T : class => Manager<ILocalPlayerSource>()?.LocalPlayer as T;

    private static class Slot<T>
    {
        public static readonly int Id = Runtime.NewLocalSlot();
    }
}
