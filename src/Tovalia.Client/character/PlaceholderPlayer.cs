using Microsoft.Xna.Framework;
using Tovalia.Client.Art;
using Tovalia.Engine;
using Tovalia.Shared;

namespace World.Object;

/// <summary>
/// A player template for scenes that have no rigged one: the generated fist animation set on one sprite, flipped
/// through by <see cref="FlipbookAnimation"/>, and a name plate above the head.
/// </summary>
public static class PlaceholderPlayer
{
    public static void Register(string path) => Assets.RegisterTemplate(path, Build);

    public static SceneObject Build()
    {
        var root = new SceneObject("Player");
        var body = new SceneObject("Body", root.Transform);
        var sprite = body.AddComponent<SpriteRenderer>();
        sprite.SortingLayer = 5;
        var anim = root.AddComponent<FlipbookAnimation>();
        anim.body = sprite;
        var plate = new SceneObject("PlayerHUD", root.Transform);
        plate.Transform.LocalPosition = new Vector2(0f, 1.55f);
        plate.AddComponent<PlayerHUD>();
        return root;
    }
}

/// <summary>Plays the clips of a generated animation set on one sprite: idle, walk, swim, dead, craft.</summary>
public sealed class FlipbookAnimation : Component, ICharacterAnimation
{
    public SpriteRenderer? body;

    private ArtAsset? set_;
    private string clip_ = "Idle";
    private float time_;
    private float speed_;
    private bool swim_;
    private bool dead_;
    private float craftLeft_;

    public string Clip => clip_;
    public bool IsDead => dead_;

    public void SetUp(GameDefine.eItemType right, GameDefine.eItemType left)
    {
        var weapon = right switch
        {
            GameDefine.eItemType.Sword when left == GameDefine.eItemType.Sword => "DoubleSword",
            GameDefine.eItemType.Sword => "Sword",
            GameDefine.eItemType.Axe => "Axe",
            GameDefine.eItemType.Club => "Club",
            GameDefine.eItemType.Bow => "Bow",
            _ => "Fist",
        };
        set_ = ArtCatalog.Shared.Get(RigAnimation.PathFor(weapon));
    }

    public void SetSwim(bool swim) => swim_ = swim;
    public void SetSpeed(float speed) => speed_ = speed;
    public void SetDeadStart() => dead_ = true;
    public void SetState(int state) { if (state == 0) dead_ = false; }
    public void SetIdle() => craftLeft_ = 0f;
    public void SetCraft() => craftLeft_ = 3f;

    protected override void Awake() => SetUp(GameDefine.eItemType.Fist, GameDefine.eItemType.None);

    protected override void Update()
    {
        if (set_ is null || body is null) return;
        craftLeft_ = MathF.Max(craftLeft_ - Time.DeltaTime, 0f);
        var next = dead_ ? "Dead" : craftLeft_ > 0f ? "Craft" : swim_ ? "Swim" : speed_ > 0.1f ? "Walk" : "Idle";
        if (next != clip_)
        {
            clip_ = next;
            time_ = 0f;
        }
        time_ += Time.DeltaTime;
        var frames = set_.Clip(clip_);
        var frameTime = 0.12f;
        var i = (int)(time_ / frameTime);
        // The dead pose holds its last frame; everything else loops.
        i = dead_ ? Math.Min(i, frames.Count - 1) : i % frames.Count;
        body.Sprite = frames[i];
    }
}
