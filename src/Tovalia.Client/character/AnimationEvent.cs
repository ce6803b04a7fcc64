using Microsoft.Xna.Framework;
using Network;
using Tovalia.Engine;
using World.Object;
using static Tovalia.Shared.GameDefine;

namespace Tovalia.Client;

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
    private CLCharacter? Character => SceneObject.GetComponent<CLCharacter>();

    private static T? Find<T>() where T : class => Runtime.Current?.FindFirstObjectOfType<T>();

    /// <summary>The character's target while its object stands.</summary>
    private static WorldObject? TargetOf(CLCharacter c) => c.Target.Alive() && c.Target.SceneObject.Alive() ? c.Target : null;

    private static void Spawn(CLCharacter c, Component self, eEffectType type, float time, eEffectMoveType move, SceneObject? target, float moveTime)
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
        if (Character is not { } c || TargetOf(c) is not { } t) return;
        Spawn(c, this, eEffectType.Allow, 4f, eEffectMoveType.TargetMoveArrow, t.SceneObject, 0.2f);
    }

    public void CreateTargetFollowEffect(int index)
    {
        if (Character is not { } c || TargetOf(c) is not { } t) return;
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
        if (Character is not { } c || TargetOf(c) is not { } t) return;
        Spawn(c, this, (eEffectType)index, 1f, eEffectMoveType.Target, t.SceneObject, 1f);
    }

    /// <summary>The hit frame of an attack: only the local player's own animation asks the server to hit its target.</summary>
    public void AddDamageEvent()
    {
        if (Character is not { } c) return;
        if (CharacterManager.Instance?.Player.OrNull() is not { } player || player.UUID != c.UUID) return;
        if (TargetOf(player) is not { } target) return;
        var net = NetworkManager.Instance;
        if (net is null)
        {
            Log.Write("No network manager to send the attack with.");
            return;
        }
        switch (target.ObjectType)
        {
            case eObjectType.FieldObject:
                net.SendPacketRes<PlayerFObjAttackRes>(new PlayerFObjAttackReq { targetUUID = target.UUID }, res => ShowMiss(res.result, player));
                break;
            case eObjectType.Enemy:
                net.SendPacketRes<PlayerEnemyAttackRes>(new PlayerEnemyAttackReq { targetUUID = target.UUID }, res => ShowMiss(res.result, player));
                break;
        }
    }

    /// <summary>Shown as it stands in every language, like the damage numbers.</summary>
    public const string MissText = "Miss";

    /// <summary>A missed hit shows "Miss" over the player's current target, found again by its UUID.</summary>
    private static void ShowMiss(ResultCode result, CLPlayer player)
    {
        if (result != ResultCode.GameError || !player.Alive()) return;
        if (TargetOf(player) is not { } target) return;
        SceneObject? over = target.ObjectType switch
        {
            eObjectType.FieldObject => FieldManager.Instance?.GetObjectByUUID(target.UUID)?.SceneObject,
            eObjectType.Enemy => Find<IEnemyLookup>()?.GetEnemyObject(target.UUID),
            _ => null,
        };
        if (!over.Alive()) return;
        Log.Write($"Miss at {over.Name} ({target.UUID})");
        Find<IUpLogReceiver>()?.CreateUpLog(over.Transform.Position, MissText, Color.White);
        GameSound.Current?.PlayeSE(SE.Miss);
    }
}
