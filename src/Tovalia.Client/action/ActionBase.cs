using Network;
using static Tovalia.Shared.GameDefine;

namespace World.Object;

/// <summary>
/// One queued attack or skill of a character. The action watches the animation state machine to learn when its
/// motion has begun, when it is past its middle and when the character is idle again.
/// </summary>
public class ActionBase
{
    /// <summary><see cref="eState.SetUp"/> exists for the numbering; no action enters it.</summary>
    public enum eState { Init = 0, SetUp = 1, Busy = 2, Finish = 3 }

    public eState State { get; set; } = eState.Init;
    public eActionType ActionType { get; set; } = eActionType.Attack;
    public WorldObject? Target { get; set; }
    public OriginalSkillPacket? Skill { get; set; }
    /// <summary>Set by the action once its animation has passed the middle.</summary>
    public bool IsMiddleOver { get; set; }
    /// <summary>Cleared by the manager once it has handled the middle, so the middle is handled once.</summary>
    public bool CheckMiddleAction { get; set; } = true;

    public virtual void SetUp() { }
    public virtual void Update() { }
    public virtual void PlayAction() { }
}

/// <summary>Turns a request (attack this; use this skill on that) into an action, or nothing.</summary>
public abstract class ActionCreator
{
    public abstract ActionBase? CreateAction(WorldObject? target, eActionType type, OriginalSkillPacket? skill);
}
