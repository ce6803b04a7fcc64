using Microsoft.Xna.Framework;
using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>
/// The game's one camera, following its target at a fixed offset after everything else of the frame has moved.
/// Abrupt moves (set-up, re-centring, teleports) call <see cref="ForceUpdate"/> so the camera is on the player
/// in the same frame.
/// </summary>
public sealed class CameraManager : Singleton<CameraManager>
{
    public bool debugInput;
    private Camera? camera_;
    private SceneObject? targetObject;

    /// <summary>Camera position relative to the target; the depth only matters to a 3D camera.</summary>
    public Vector3 OFFSET = new(0f, 0f, -10f);

    protected override void Awake() => camera_ = GetComponent<Camera>();

    public Camera? GetCamera() => camera_.OrNull() ?? (camera_ = GetComponent<Camera>());

    public SceneObject? Target => targetObject.OrNull();

    /// <summary>Where the followed object stands, or null without one.</summary>
    public Vector2? TargetPosition => Target?.Transform.Position;

    public void SetTarget(SceneObject? obj)
    {
        targetObject = obj;
        ForceUpdate();
    }

    public void ForceUpdate()
    {
        if (Target is { } t) Transform.Position = t.Transform.Position + new Vector2(OFFSET.X, OFFSET.Y);
    }

    protected override void LateUpdate()
    {
        if (!debugInput) ForceUpdate();
    }
}
