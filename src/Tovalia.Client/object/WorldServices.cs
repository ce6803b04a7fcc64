using Tovalia.Engine;

namespace World.Object;

// What every layer that handles the world's objects may ask of the scene, and a lookup that finds it through the
// runtime. The layers above (the field, the actions, the characters, the game manager) implement these; a lower
// layer never names them. Tests put stand-ins that remember what they were told in their place; a scene without
// a layer gets nothing from it, never a null check at every call.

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

internal static class SceneServices
{
    public static T? Find<T>() where T : class => Runtime.Current?.FindFirstObjectOfType<T>();
    public static List<T> FindAll<T>() where T : class => Runtime.Current?.FindObjectsOfType<T>() ?? new List<T>();
}
