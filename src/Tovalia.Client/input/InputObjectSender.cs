using Microsoft.Xna.Framework;
using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>
/// Routes the first touch to the world object under it (down, drag, up), and turns a quick, still tap on empty
/// ground into a tile click for targeting. Touches over the UI never reach the world.
/// </summary>
public sealed class InputObjectSender : Component
{
    public const double TAP_TIME = 0.4;
    public const float TAP_DISTANCE = 0.5f;

    private double lastTap = double.NegativeInfinity;
    private Vector2 lastPos;

    protected override void Update() => Process(Input.Touches, Runtime.Current!.Clock.Now);

    public void Process(IReadOnlyList<Touch> touches, double now)
    {
        if (touches.Count == 0) return;
        var touch = touches[0];
        // The emulated mouse follows the first touch; scripted and real mice give the same position.
        var pointer = touch.Position;
        switch (touch.Phase)
        {
            case TouchPhase.Began:
            {
                if (IsUGUIHit(pointer)) return;
                if (HitObject(pointer) is { } hit) hit.TouchDown(pointer);
                else
                {
                    lastTap = now;
                    lastPos = pointer;
                }
                break;
            }
            case TouchPhase.Moved:
                if (IsUGUIHit(pointer)) return;
                HitObject(pointer)?.TouchDrag(pointer);
                break;
            case TouchPhase.Ended:
            {
                if (IsUGUIHit(pointer)) return;
                if (HitObject(pointer) is { } hit)
                {
                    hit.TouchUp(pointer);
                    return;
                }
                if (Math.Round((now - lastTap) * 1000.0) < TAP_TIME * 1000.0
                    && Vector2.Distance(pointer, lastPos) < TAP_DISTANCE
                    && Camera.Main is { } cam)
                {
                    var world = cam.ScreenToWorldPoint(lastPos);
                    var receiver = Runtime.Current?.FindFirstObjectOfType<ITileClickReceiver>();
                    if (receiver is null) Log.Write("tile click with no targeting: " + world);
                    receiver?.ClickTile(world);
                }
                break;
            }
        }
    }

    /// <summary>
    /// The touched object under a window position: the collider at the matching world point, or null. (There is no
    /// 3D scene to cast a ray into, so the ray fallback has nothing to find.)
    /// </summary>
    public ITouchedObject? HitObject(Vector2 point)
    {
        if (Camera.Main is not { } cam) return null;
        var col = Physics2D.OverlapPoint(cam.ScreenToWorldPoint(point));
        return col?.SceneObject.GetComponent<ITouchedObject>();
    }

    /// <summary>Whether a UI element on the "UI" layer lies under the window position.</summary>
    public static bool IsUGUIHit(Vector2 screenPos) => EventSystem.IsPointerOverUI(screenPos);
}
