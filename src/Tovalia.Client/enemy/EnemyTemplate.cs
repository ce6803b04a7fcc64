using Microsoft.Xna.Framework;
using Tovalia.Client.Art;
using Tovalia.Engine;
using World.Object;

namespace Tovalia.Client;

/// <summary>
/// The enemy resources "Enemy/Enemy_" + path + "/Enemy_" + path, built from the generated art: the sprite standing on
/// its tile centre, a state machine with the parameters the animation driver sets, a collider over the picture for
/// taps and reach, row sorting among the field objects, and the <see cref="Enemy"/> component.
/// </summary>
public static class EnemyTemplate
{
    public const string Prefix = "Enemy/";

    public static void Register(ArtCatalog art) => Assets.RegisterTemplateProvider(Prefix, rest => Build(art, Prefix + rest));

    /// <summary>Null when the path is not an enemy resource the art can draw.</summary>
    public static SceneObject? Build(ArtCatalog art, string path)
    {
        if (art.Get(path) is not { Kind: ArtKind.Enemy } asset) return null;
        var obj = new SceneObject(path[(path.LastIndexOf('/') + 1)..]);
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.SortingLayer = FieldArt.ObjectSortingLayer;
        renderer.Sprite = asset.Sprite;
        var animator = obj.AddComponent<Animator>();
        animator.Controller = Controller(asset);
        obj.AddComponent<EnemySprite>().asset = asset;

        var sprite = asset.Sprite;
        var size = sprite.WorldSize;
        var box = obj.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.Offset = new Vector2((0.5f - sprite.Pivot.X) * size.X, (sprite.Pivot.Y - 0.5f) * size.Y);
        obj.AddComponent<EnemyRowSorting>();
        obj.AddComponent<Enemy>();
        return obj;
    }

    /// <summary>Idle and walk by "speed", "attack" once, and the death by "state" from anywhere, held at its last frame.</summary>
    public static AnimatorController Controller(ArtAsset asset)
    {
        float Length(string clip) => Math.Max(1, asset.Clip(clip).Count) * asset.FrameTime;
        var c = new AnimatorController("Enemy");
        c.AddParameter("state", AnimatorParameterType.Int)
            .AddParameter("speed", AnimatorParameterType.Float)
            .AddParameter("attack", AnimatorParameterType.Trigger);
        var idle = c.AddState("Idle", new AnimationClip("Idle", Length("Idle"), loop: true));
        var walk = c.AddState("Walk", new AnimationClip("Walk", Length("Walk"), loop: true));
        var attack = c.AddState("Attack", new AnimationClip("Attack", Length("Attack")));
        var dying = c.AddState("DeadStart", new AnimationClip("Death", Length("Death")));
        c.AddAnyStateTransition(dying).When("state", AnimatorConditionMode.Equals, (int)AnimationManager.State.DeadStart);
        c.AddTransition(idle, walk).When("speed", AnimatorConditionMode.Greater, 0.5f);
        c.AddTransition(walk, idle).When("speed", AnimatorConditionMode.Less, 0.5f);
        c.AddTransition(idle, attack).When("attack", AnimatorConditionMode.If);
        c.AddTransition(walk, attack).When("attack", AnimatorConditionMode.If);
        c.AddTransition(attack, idle).WithExitTime(1f);
        return c;
    }
}

/// <summary>Shows the frame of the art clip that matches the state machine's current state and time.</summary>
public sealed class EnemySprite : Component
{
    public ArtAsset? asset;
    private SpriteRenderer? renderer_;
    private Animator? animator_;

    protected override void Awake()
    {
        renderer_ = GetComponent<SpriteRenderer>();
        animator_ = GetComponent<Animator>();
    }

    /// <summary>The art clip of a state: the death plays under the driver's "DeadStart".</summary>
    public static string ClipOf(string state) => state == "DeadStart" ? "Death" : state.Length == 0 ? "Idle" : state;

    /// <summary>Looping clips wrap; the attack and the death stop on their last frame.</summary>
    public static int FrameIndex(int count, float normalizedTime, bool loop)
    {
        if (count <= 0) return 0;
        var i = (int)MathF.Floor(Math.Max(0f, normalizedTime) * count);
        return loop ? i % count : Math.Min(i, count - 1);
    }

    protected override void LateUpdate()
    {
        if (asset is null || !renderer_.Alive() || !animator_.Alive()) return;
        var info = animator_!.GetCurrentAnimatorStateInfo(0);
        var state = animator_.CurrentState?.Name ?? "";
        var frames = asset.Clip(ClipOf(state));
        if (frames.Count == 0) return;
        renderer_!.Sprite = frames[FrameIndex(frames.Count, info.NormalizedTime, state is "Idle" or "Walk" or "")];
    }
}

/// <summary>Sorts an enemy among the field objects by its tile row, like the characters.</summary>
public sealed class EnemyRowSorting : Component
{
    private SpriteRenderer? renderer_;

    protected override void Awake() => renderer_ = GetComponent<SpriteRenderer>();

    protected override void LateUpdate()
    {
        if (!renderer_.Alive() || FieldManager.Instance is not { } field) return;
        renderer_!.SortingOrder = FieldArt.SortingOrderOf(field.GetCurrentTilePosByWorldPos(Transform.Position).Y) + 1;
    }
}
