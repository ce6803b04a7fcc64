using Microsoft.Xna.Framework;
using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>
/// Spawns short-lived effects from a fixed list of templates (indexed by <see cref="eEffectType"/>), flies those
/// that head for a target, tints them, and removes each when its time has run out.
/// </summary>
public sealed class EffectManager : Singleton<EffectManager>
{
    public const int EffectSortingLayer = 30;

    /// <summary>Where effects are created; the manager's own object when none is given.</summary>
    public Transform? parent;

    /// <summary>The templates, by effect kind. When the scene gives none, they are made from the effect art.</summary>
    public List<SceneObject> effectObjs = new();

    public List<Effect> updateList = new();

    /// <summary>Where the default templates take their pictures; null uses the shipped art.</summary>
    public IRigSpriteSource? spriteSource;

    protected override void Awake()
    {
        if (effectObjs.Count == 0) effectObjs = BuildTemplates(spriteSource ?? RigSprites.Default, Transform);
    }

    /// <summary>One inactive template per effect kind under <paramref name="holder"/>.</summary>
    public static List<SceneObject> BuildTemplates(IRigSpriteSource sprites, Transform holder)
    {
        var list = new List<SceneObject>();
        foreach (var kind in Enum.GetValues<eEffectType>())
        {
            var obj = new SceneObject("Effect" + kind, holder);
            obj.SetActive(false);
            var r = obj.AddComponent<SpriteRenderer>();
            r.SortingLayer = EffectSortingLayer;
            var frames = sprites.GetClip("Effects/" + kind);
            r.Sprite = frames.Count > 0 ? frames[0] : null;
            var book = obj.AddComponent<EffectFlipbook>();
            book.frames = frames.ToList();
            // Lasting marks (the craft sparkle, the flying arrow) loop; hits play once and hold.
            book.loop = kind is eEffectType.Craft or eEffectType.Allow or eEffectType.SkillAttackWait or eEffectType.SKillHealWait;
            list.Add(obj);
        }
        return list;
    }

    public Effect? CreateEffect(eEffectType type, Vector2 worldPos, float time, Color color, eEffectMoveType moveType, SceneObject? target, float moveTime)
        => CreateEffect(type, new Vector3(worldPos, 0f), time, color, moveType, target, moveTime);

    public Effect? CreateEffect(eEffectType type, Vector3 worldPos, float time, Color color, eEffectMoveType moveType, SceneObject? target, float moveTime)
    {
        var index = (int)type;
        if (index < 0 || index >= effectObjs.Count || !effectObjs[index].Alive())
        {
            Log.Write($"No effect template for {type}.");
            return null;
        }
        var obj = SceneObject.Instantiate(effectObjs[index], parent.OrNullTransform() ?? Transform);
        obj.SetActive(true);
        var effect = new Effect
        {
            obj = obj,
            type = type,
            time = time,
            maxTime = time == 0f ? 0.1f : time,
            moveTime = moveTime == 0f ? 0.1f : moveTime,
        };
        var pos2 = new Vector2(worldPos.X, worldPos.Y);
        obj.Transform.Position = pos2;
        effect.moveType = moveType;
        effect.targetObj = target;
        effect.startPos = worldPos;
        if (color.R != 0 || color.G != 0 || color.B != 0)
        {
            effect.color = color;
            SetColor(effect);
        }
        if (target.Alive())
        {
            var to = target.Transform.Position;
            if (moveType == eEffectMoveType.Target)
            {
                obj.Transform.Position = to;
                TurnUpToward(obj.Transform, to - pos2);
            }
            else if (moveType == eEffectMoveType.TargetMoveArrow)
            {
                TurnUpToward(obj.Transform, to - obj.Transform.Position);
            }
        }
        updateList.Add(effect);
        return effect;
    }

    // The effect art points along its local up axis, so turning means pointing that axis along the direction.
    private static void TurnUpToward(Transform t, Vector2 direction)
    {
        if (direction.LengthSquared() < 1e-8f) return;
        direction.Normalize();
        t.Rotation = MathHelper.ToDegrees(MathF.Atan2(direction.Y, direction.X)) - 90f;
    }

    /// <summary>Tints every renderer of the effect with its colour's red, green and blue, keeping each renderer's alpha.</summary>
    public void SetColor(Effect effect)
    {
        if (!effect.obj.Alive()) return;
        foreach (var r in effect.obj.GetComponentsInChildren<Renderer>(includeInactive: true))
            r.Color = new Color(effect.color.R, effect.color.G, effect.color.B, r.Color.A);
    }

    protected override void Update() => UpdateEffects(Time.DeltaTime);

    public void UpdateEffects(float deltaTime)
    {
        for (var i = 0; i < updateList.Count;)
        {
            var e = updateList[i];
            e.time -= deltaTime;
            if (e.moveType == eEffectMoveType.TargetMoveArrow && e.targetObj.Alive() && e.obj.Alive())
            {
                var f = Math.Clamp((e.maxTime - e.time) / e.moveTime, 0f, 1f);
                e.obj.Transform.Position = Vector2.Lerp(new Vector2(e.startPos.X, e.startPos.Y), e.targetObj.Transform.Position, f);
            }
            if (e.time < 0f)
            {
                EngineObject.Destroy(e.obj);
                updateList.RemoveAt(i);
                continue;
            }
            i++;
        }
    }

    protected override void OnCloned(CloneMap map) => updateList = new List<Effect>();
}

internal static class TransformExtensions
{
    public static Transform? OrNullTransform(this Transform? t) => t is not null && !t.SceneObject.IsDestroyed ? t : null;
}
