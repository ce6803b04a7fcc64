using Microsoft.Xna.Framework;
using Network;
using Tovalia.Engine;
using Tovalia.Shared;

namespace World.Object;

// The characters talk to the animation, avatar, effect, targeting, action and HUD layers through the small
// interfaces below, so each of those can be built and replaced on its own. A missing layer is a null object
// (or a recorder that remembers what it was told), never a null check at every call.

/// <summary>The animation driver of a character (AnimationManager).</summary>
public interface ICharacterAnimation
{
    /// <summary>Chooses the weapon animation set from the right- and left-hand item types.</summary>
    void SetUp(GameDefine.eItemType right, GameDefine.eItemType left);
    void SetSwim(bool swim);
    void SetSpeed(float speed);
    void SetDeadStart();
    void SetState(int state);
    void SetIdle();
    void SetCraft();
    bool IsDead { get; }
}

/// <summary>Remembers what the character asked of its animation; stands in while no animation driver exists.</summary>
public sealed class CharacterAnimationState : ICharacterAnimation
{
    public GameDefine.eItemType Right { get; private set; } = GameDefine.eItemType.Fist;
    public GameDefine.eItemType Left { get; private set; } = GameDefine.eItemType.None;
    public bool Swim { get; private set; }
    public float Speed { get; private set; }
    public int State { get; private set; }
    public bool IsDead { get; private set; }
    public int IdleCount { get; private set; }
    public int CraftCount { get; private set; }

    public void SetUp(GameDefine.eItemType right, GameDefine.eItemType left) { Right = right; Left = left; }
    public void SetSwim(bool swim) => Swim = swim;
    public void SetSpeed(float speed) => Speed = speed;
    public void SetDeadStart() => IsDead = true;
    public void SetState(int state) { State = state; if (state == 0) IsDead = false; }
    public void SetIdle() => IdleCount++;
    public void SetCraft() => CraftCount++;
}

/// <summary>The appearance and equipment display of a character (AvatarManager).</summary>
public interface ICharacterAvatar
{
    void SetAvator(PlayerAvatarData avatar);
    void SetEquip(PlayerEquipData equip);
    /// <summary>The local player's equipment record as last set; null before the first.</summary>
    PlayerEquipData? PlayerEquip { get; }
}

/// <summary>One effect to spawn (EffectManager.CreateEffect).</summary>
public readonly record struct CharacterEffect(string Type, Vector2 Position, float LifeTime, Color Color, string MoveType, float MoveTime);

/// <summary>The scene's effect spawner.</summary>
public interface IEffectSpawner
{
    void CreateEffect(CharacterEffect effect);
}

/// <summary>The scene's targeting (TargetManager).</summary>
public interface ITargeting
{
    WorldObject? TargetObject { get; }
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

/// <summary>Keeps the queued actions in a list; stands in while no action manager is on the character.</summary>
public sealed class ActionQueueRecorder : IActionQueue
{
    public List<(WorldObject? target, GameDefine.eActionType type, OriginalSkillPacket? skill)> Queue { get; } = new();
    public int ClearCount { get; private set; }

    public bool AddQueueAction(WorldObject? target, GameDefine.eActionType type, OriginalSkillPacket? skill)
    {
        Queue.Add((target, type, skill));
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
