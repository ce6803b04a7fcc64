using Microsoft.Xna.Framework;
using Network;
using Tovalia.Client;
using Tovalia.Engine;
using Tovalia.Shared;

namespace World.Object;

// The characters talk to the layers around them (targeting, the HUD's skill buttons, the enemy registry, the
// field's origin) through the small interfaces below, found in the scene. Tests put stand-ins that remember what
// they were told in their place; a scene without a layer gets nothing from it, never a null check at every call.

/// <summary>The scene's targeting (TargetManager); tests put a stand-in in its place.</summary>
public interface ITargeting
{
    /// <summary>The current target; a destroyed object reads as none.</summary>
    WorldObject? TargetObject { get; }
    void SetTarget(WorldObject? obj);
    /// <summary>Makes the nearest targetable object the target.</summary>
    void SerchNearObj();
}

/// <summary>Owners of things placed by tile (enemies, other players) that follow a world re-centring or teleport.</summary>
public interface IMoveMapReceiver
{
    void UpdateMoveMap(Vector2 offset);
    void ForceUpdateMoveMap();
}

/// <summary>The HUD's original-skill buttons.</summary>
public interface ISkillButtonHost
{
    void UpdateSkillButton();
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
