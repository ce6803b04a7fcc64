using Microsoft.Xna.Framework;
using Network;
using Tovalia.Client;
using Tovalia.Engine;
using Tovalia.Shared;

namespace World.Object;

// The characters talk to the layers that are not built yet (targeting, the action queue, the HUD's skill buttons,
// the enemy list) through the small interfaces below. A missing layer is a null object or a stand-in that
// remembers what it was told, never a null check at every call.

/// <summary>The scene's targeting (TargetManager).</summary>
public interface ITargeting
{
    /// <summary>The current target; a destroyed object reads as none.</summary>
    WorldObject? TargetObject { get; }
    void SetTarget(WorldObject? obj);
    /// <summary>Makes the nearest targetable object the target.</summary>
    void SerchNearObj();
}

/// <summary>A character's queue of attack and skill actions (PlayerActionManager).</summary>
public interface IActionQueue
{
    /// <summary>False when the action was not accepted.</summary>
    bool AddQueueAction(WorldObject? target, GameDefine.eActionType type, OriginalSkillPacket? skill);
    void Clear();
}

/// <summary>
/// Keeps the queued actions in a list and starts a queued attack's animation at once; stands in while no action
/// manager is on the character. The attack's hit frame then sends the request (AnimationEvent).
/// </summary>
public sealed class ActionQueueRecorder : IActionQueue
{
    private readonly AnimationManager? animation_;

    public ActionQueueRecorder(AnimationManager? animation = null) => animation_ = animation;

    public List<(WorldObject? target, GameDefine.eActionType type, OriginalSkillPacket? skill)> Queue { get; } = new();
    public int ClearCount { get; private set; }

    /// <summary>Only the latest actions are kept: nothing consumes the queue, and a character may act for hours.</summary>
    public const int MaxKept = 64;

    public bool AddQueueAction(WorldObject? target, GameDefine.eActionType type, OriginalSkillPacket? skill)
    {
        if (Queue.Count >= MaxKept) Queue.RemoveAt(0);
        Queue.Add((target, type, skill));
        if (type == GameDefine.eActionType.Attack && target.Alive() && !target.IsDead) animation_.OrNull()?.SetAttack();
        return true;
    }

    public void Clear()
    {
        Queue.Clear();
        ClearCount++;
    }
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

/// <summary>
/// Stands in for the targeting until it exists: keeps one target, picks the nearest attackable world object around
/// the local player, and shows the target with a ring on the ground under it. The name panel and the tile target
/// come with the real targeting.
/// </summary>
public sealed class NearestTargeting : Component, ITargeting
{
    /// <summary>Search radius around the local player, in world units.</summary>
    public const float MAX_DIST = 4.0f;
    /// <summary>Drawing layer of the marker: over the tiles, under field objects and characters.</summary>
    public const int MarkerSortingLayer = 5;
    /// <summary>The ring sits a little below the object's tile centre, where its picture meets the ground.</summary>
    public static readonly Vector2 MarkerOffset = new(0f, -0.2f);

    private WorldObject? target_;
    private SceneObject? marker_;

    public WorldObject? TargetObject
    {
        get
        {
            if (target_ is not null && (!target_.Alive() || !target_.SceneObject.Alive())) target_ = null;
            return target_;
        }
    }

    /// <summary>The marker's object; shown exactly while there is a target.</summary>
    public SceneObject? Marker => marker_;

    protected override void Awake()
    {
        marker_ = new SceneObject("TargetMarker");
        var renderer = marker_.AddComponent<SpriteRenderer>();
        renderer.Sprite = MarkerSprite();
        renderer.SortingLayer = MarkerSortingLayer;
        marker_.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (marker_.Alive()) Destroy(marker_);
    }

    public void SetTarget(WorldObject? obj)
    {
        target_ = obj;
        Refresh();
        if (obj is not null) Log.Write($"Target {obj.Name} ({obj.UUID})");
    }

    /// <summary>
    /// The nearest attackable object within <see cref="MAX_DIST"/> of the local player; of equally near ones the
    /// first in the list. None in range leaves no target.
    /// </summary>
    public void SerchNearObj()
    {
        if (CharacterManager.Instance?.Player.OrNull() is not { } player || GameManager.Instance is not { } game) return;
        WorldObject? best = null;
        var bestDist = float.MaxValue;
        foreach (var o in game.GetWorldObjects())
        {
            if (!o.IsAttackObject) continue;
            var d = Vector2.Distance(o.Transform.Position, player.Position);
            if (d > MAX_DIST || d >= bestDist) continue;
            best = o;
            bestDist = d;
        }
        SetTarget(best);
    }

    // After every object has moved this frame, so the ring never lags behind its target.
    protected override void LateUpdate() => Refresh();

    private void Refresh()
    {
        if (!marker_.Alive()) return;
        var t = TargetObject;
        marker_.SetActive(t is not null);
        if (t is not null) marker_.Transform.Position = t.Transform.Position + MarkerOffset;
    }

    /// <summary>
    /// A flat gold ring with four gaps, like brackets round the object's foot. Each targeting draws its own: the
    /// texture is tiny, and one per scene never outlives the graphics device it was uploaded to.
    /// </summary>
    public static Sprite MarkerSprite()
    {
        const int w = 22, h = 12;
        var px = new Color[w * h];
        var gold = new Color(255, 214, 90);
        var shade = new Color(120, 80, 20);
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var nx = (x + 0.5f - w / 2f) / (w / 2f);
            var ny = (y + 0.5f - h / 2f) / (h / 2f);
            var r = MathF.Sqrt(nx * nx + ny * ny);
            // Gaps at the top, bottom and both sides leave four corner brackets.
            var gap = MathF.Abs(nx) < 0.25f || MathF.Abs(ny) < 0.3f;
            if (gap) continue;
            if (r is > 0.78f and <= 1f) px[y * w + x] = r > 0.9f ? shade : gold;
        }
        return new Sprite(new TextureAsset(w, h, px, "TargetMarker"), pixelsPerUnit: 16f, name: "TargetMarker");
    }
}
