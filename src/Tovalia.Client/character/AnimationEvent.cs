using Microsoft.Xna.Framework;
using Network;
using Tovalia.Engine;
using static Tovalia.Shared.GameDefine;

namespace Tovalia.Client;

/// <summary>A character's current target as the clip events see it.</summary>
public readonly record struct AnimationTarget(eObjectType ObjectType, int UUID, SceneObject SceneObject);

/// <summary>What the clip events need of the character they play on; the player character classes implement it.</summary>
public interface IAnimationCharacter
{
    int UUID { get; }

    /// <summary>The current target, or null without one (or when it is gone).</summary>
    AnimationTarget? AnimationTarget { get; }
}

/// <summary>Who the local player is (the character registry).</summary>
public interface ILocalPlayerSource
{
    /// <summary>The local player's UUID, or null before it exists.</summary>
    int? LocalPlayerUUID { get; }
}

/// <summary>Finds an enemy's object by its UUID (the enemy registry).</summary>
public interface IEnemyLookup
{
    SceneObject? GetEnemyObject(int uuid);
}

/// <summary>
/// Receives the events placed in the character clips: the attack's hit sends the local player's attack request,
/// other frames spawn effects. Every operation first finds the character on the same object and does nothing
/// without one.
/// </summary>
public sealed class AnimationEvent : Component
{
    private IAnimationCharacter? Character => SceneObject.GetComponent<IAnimationCharacter>();

    private static T? Find<T>() where T : class => Runtime.Current?.FindFirstObjectOfType<T>();

    private static void Spawn(IAnimationCharacter c, Component self, eEffectType type, float time, eEffectMoveType move, SceneObject? target, float moveTime)
    {
        var effects = EffectManager.Instance;
        if (effects is null)
        {
            Log.Write($"No effect manager for the effect {type}.");
            return;
        }
        effects.CreateEffect(type, self.Transform.Position, time, Color.White, move, target, moveTime);
    }

    public void CreateAllowEffect()
    {
        if (Character is not { } c || c.AnimationTarget is not { } t) return;
        Spawn(c, this, eEffectType.Allow, 4f, eEffectMoveType.TargetMoveArrow, t.SceneObject, 0.2f);
    }

    public void CreateTargetFollowEffect(int index)
    {
        if (Character is not { } c || c.AnimationTarget is not { } t) return;
        Spawn(c, this, (eEffectType)index, 2f, eEffectMoveType.TargetMoveArrow, t.SceneObject, 0.2f);
    }

    public void CreateEffectShort(int index)
    {
        if (Character is not { } c) return;
        Spawn(c, this, (eEffectType)index, 1f, eEffectMoveType.Normal, null, 1f);
    }

    public void CreateEffectLong(int index)
    {
        if (Character is not { } c) return;
        Spawn(c, this, (eEffectType)index, 3f, eEffectMoveType.Normal, null, 1f);
    }

    public void CreateTargetEffect(int index)
    {
        if (Character is not { } c || c.AnimationTarget is not { } t) return;
        Spawn(c, this, (eEffectType)index, 1f, eEffectMoveType.Target, t.SceneObject, 1f);
    }

    /// <summary>The hit frame of an attack: only the local player's own animation asks the server to hit its target.</summary>
    public void AddDamageEvent()
    {
        if (Character is not { } c) return;
        if (Find<ILocalPlayerSource>()?.LocalPlayerUUID is not { } player || player != c.UUID) return;
        if (c.AnimationTarget is not { } target) return;
        var net = NetworkManager.Instance;
        if (net is null)
        {
            Log.Write("No network manager to send the attack with.");
            return;
        }
        switch (target.ObjectType)
        {
            case eObjectType.FieldObject:
                net.SendPacketRes<PlayerFObjAttackRes>(new PlayerFObjAttackReq { targetUUID = target.UUID }, res => ShowMiss(res.result, c));
                break;
            case eObjectType.Enemy:
                net.SendPacketRes<PlayerEnemyAttackRes>(new PlayerEnemyAttackReq { targetUUID = target.UUID }, res => ShowMiss(res.result, c));
                break;
        }
    }

    /// <summary>A missed hit shows "Miss" over the player's current target, found again by its UUID.</summary>
    private static void ShowMiss(ResultCode result, IAnimationCharacter player)
    {
        if (result != ResultCode.GameError) return;
        if (player.AnimationTarget is not { } target) return;
        SceneObject? over = target.ObjectType switch
        {
            eObjectType.FieldObject => FieldManager.Instance?.GetObjectByUUID(target.UUID)?.SceneObject,
            eObjectType.Enemy => Find<IEnemyLookup>()?.GetEnemyObject(target.UUID),
            _ => null,
        };
        if (!over.Alive()) return;
        // The rising texts come with the HUD; until then the miss is a log line at the target.
        Log.Write($"Miss at {over.Name} ({target.UUID})");
    }
}
