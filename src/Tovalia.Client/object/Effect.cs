using Microsoft.Xna.Framework;
using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>Effect kinds; the value is the index into the effect template list.</summary>
public enum eEffectType
{
    Damage = 0, Craft = 1, Swim = 2, Allow = 3, SkillAttackWait = 4, SKillHealWait = 5, SkillOneHeal = 6, SkillRangeHeal = 7,
    FistOneAttack = 8, FistRangeAttack = 9, SwordOneAttack = 10, SwordRangeAttack = 11, BowOneAttack = 12, BowRangeAttack = 13,
}

/// <summary>How an effect moves: stays, flies to a target, or sits on the target turned toward it.</summary>
public enum eEffectMoveType { Normal = 0, TargetMoveArrow = 1, Target = 2 }

/// <summary>One live effect and what its update needs.</summary>
public sealed class Effect
{
    public SceneObject obj = null!;
    public eEffectType type;
    public float time;
    public float maxTime;
    public float moveTime;
    public Color color = Color.White;
    public eEffectMoveType moveType = eEffectMoveType.Normal;
    public SceneObject? targetObj;
    public Vector3 startPos = Vector3.Zero;
}

/// <summary>Plays a list of sprites on its object's sprite renderer, once or in a loop.</summary>
public sealed class EffectFlipbook : Component
{
    public List<Sprite> frames = new();
    public float frameTime = 0.07f;
    public bool loop = true;
    private float time_;
    private SpriteRenderer? renderer_;

    protected override void Start() => renderer_ = GetComponent<SpriteRenderer>();

    protected override void Update()
    {
        if (frames.Count == 0 || !renderer_.Alive()) return;
        time_ += Time.DeltaTime;
        var i = (int)(time_ / MathF.Max(0.001f, frameTime));
        renderer_.Sprite = frames[loop ? i % frames.Count : Math.Min(i, frames.Count - 1)];
    }

    protected override void OnCloned(CloneMap map) => frames = new List<Sprite>(frames);
}
