using Tovalia.Engine;

namespace Tovalia.Client;

public static class ComponentExtensions
{
    /// <summary>The component of that type already on the object, or a new one.</summary>
    public static T GetOrAddComponent<T>(this SceneObject obj) where T : Component, new()
        => obj.GetComponent<T>() ?? obj.AddComponent<T>();

    public static Component GetOrAddComponent(this SceneObject obj, Type type)
        => obj.GetComponent(type) ?? obj.AddComponent(type);
}
