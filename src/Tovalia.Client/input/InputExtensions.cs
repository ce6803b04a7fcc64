using Tovalia.Engine;

namespace Tovalia.Client;

public static class InputExtensions
{
    /// <summary>The component of that type already on the object, or a new one.</summary>
    public static T GetOrAddComponent<T>(SceneObject obj) where T : Component, new()
        => obj.GetComponent<T>() ?? obj.AddComponent<T>();

    /// <summary>The element's touch sender (added if it has none); null for a missing element.</summary>
    public static TouchEventSender? OnTouchEvent(this Graphic? element)
        => element.Alive() && element.SceneObject.Alive() ? GetOrAddComponent<TouchEventSender>(element.SceneObject) : null;

    public static TouchEventSender? OnTouchEvent(this UIRect? rect)
        => rect.Alive() && rect.SceneObject.Alive() ? GetOrAddComponent<TouchEventSender>(rect.SceneObject) : null;
}
