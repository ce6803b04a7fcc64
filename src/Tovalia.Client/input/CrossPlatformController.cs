using Microsoft.Xna.Framework;
using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>
/// The player's controller on every platform: the virtual stick. On a desktop the keyboard drives the same axis:
/// while the stick is not deflected, WASD and the arrow keys give the direction (diagonals at unit length, so
/// they are not faster than straight lines). The stick's base and knob are drawn while a finger drags it.
/// </summary>
public sealed class CrossPlatformController : Component, IController
{
    private IController? controller;
    private readonly WindowsController keys_ = new();

    public IController? Controller => controller;

    protected override void Awake()
    {
        var stick = SceneObject.AddComponent<SmartPhoneController>();
        controller = stick;
        SceneObject.AddComponent<StickView>().stick = stick;
    }

    public Vector2 GetAxis()
    {
        var axis = controller?.GetAxis() ?? Vector2.Zero;
        if (axis != Vector2.Zero) return axis;
        var k = keys_.GetAxis();
        return k.LengthSquared() > 1f ? Vector2.Normalize(k) : k;
    }

    public bool GetTouch() => controller?.GetTouch() ?? false;
    public float GetTouchTime() => controller?.GetTouchTime() ?? 0f;
}
