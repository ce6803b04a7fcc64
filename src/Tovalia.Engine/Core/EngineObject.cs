using System.Diagnostics.CodeAnalysis;

namespace Tovalia.Engine;

/// <summary>
/// Base of everything that lives in a scene. Destruction takes effect at the end of the frame;
/// from then on the object is "absent": <see cref="Alive"/> is false and every lookup skips it.
/// </summary>
public abstract class EngineObject
{
    public string Name { get; set; } = "";

    /// <summary>True once the object has been removed from the world.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True when <see cref="Destroy(EngineObject?, float)"/> was called and the end of frame has not come yet.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Schedules destruction at the end of the current frame (or after <paramref name="delay"/> seconds).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (!obj.Alive()) return;
        WorldOf(obj).ScheduleDestroy(obj, delay);
    }

    /// <summary>Removes the object at once. Only for loaders and tests; game code uses <see cref="Destroy(EngineObject?, float)"/>.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!obj.Alive()) return;
        WorldOf(obj).DestroyNow(obj);
    }

    // The world the object lives in, which need not be the flow's current one (a test's cleanup after its steps).
    private static Runtime WorldOf(EngineObject obj) => obj switch
    {
        SceneObject so => so.Runtime,
        Component c => c.SceneObject.Runtime,
        _ => Runtime.RequireCurrent(),
    };

    public override string ToString() => $"{GetType().Name}({Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>The one test for "is this still there": false for null and for destroyed objects.</summary>
    public static bool Alive<T>([NotNullWhen(true)] this T? obj) where T : EngineObject
        => obj is not null && !obj.IsDestroyed;

    /// <summary>The object itself, or null when it is null or destroyed; handy with <c>?.</c>.</summary>
    public static T? OrNull<T>(this T? obj) where T : EngineObject
        => obj is not null && !obj.IsDestroyed ? obj : null;
}
