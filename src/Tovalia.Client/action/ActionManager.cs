using Network;
using Tovalia.Engine;
using static Tovalia.Shared.GameDefine;

namespace World.Object;

/// <summary>A character's queue of attack and skill actions, as the character's own code sees it.</summary>
public interface IActionQueue
{
    /// <summary>False when no action was queued.</summary>
    bool AddQueueAction(WorldObject? target, eActionType type, OriginalSkillPacket? skill);
    void Clear();
}

/// <summary>
/// Runs a character's actions one after the other: at most one starts per frame, never in the frame its
/// predecessor finished, and the middle of each is handled once.
/// </summary>
public class ActionManager : Component, IActionQueue
{
    /// <summary>
    /// An action whose animation never begins (the character is shown dead, or the state machine lacks the state)
    /// is given up after this many seconds, so one lost motion cannot hold the queue for good.
    /// </summary>
    public const float START_TIMEOUT = 3f;

    /// <summary>
    /// A running action that has not seen the idle state after this many seconds is dropped: the character may have
    /// walked or swum straight out of the motion, and the queue must go on.
    /// </summary>
    public const float RUN_TIMEOUT = 10f;

    protected readonly Queue<ActionBase> actionQueue_ = new();
    protected ActionBase? currentAction_;
    protected ActionCreator? creator_;
    private float currentTime_;

    public IReadOnlyCollection<ActionBase> Queue => actionQueue_;
    public ActionBase? CurrentAction => currentAction_;
    public ActionCreator? Creator => creator_;

    public void SetUp(ActionCreator creator) => creator_ = creator;

    public virtual bool AddQueueAction(WorldObject? target, eActionType type, OriginalSkillPacket? skill)
    {
        if (creator_?.CreateAction(target, type, skill) is not { } action) return false;
        switch (action.ActionType)
        {
            case eActionType.Skill:
                var uuid = action.Skill?.uuid ?? 0;
                foreach (var q in actionQueue_)
                    if (q.ActionType == eActionType.Skill && (q.Skill?.uuid ?? 0) == uuid) return false;
                break;
            case eActionType.Attack:
                if (IsNormalAttackSet()) return false;
                break;
        }
        actionQueue_.Enqueue(action);
        return true;
    }

    public bool IsNormalAttackSet()
    {
        foreach (var q in actionQueue_)
            if (q.ActionType == eActionType.Attack) return true;
        return false;
    }

    /// <summary>Empties the queue; the running action plays to its end.</summary>
    public virtual void Clear() => actionQueue_.Clear();

    public virtual void PlayAction()
    {
        if (currentAction_ is null) return;
        currentAction_.SetUp();
        currentAction_.PlayAction();
    }

    public virtual void PlayMiddleAction() { }

    protected override void Update()
    {
        if (currentAction_ is { } action)
        {
            action.Update();
            if (action.CheckMiddleAction && action.IsMiddleOver)
            {
                PlayMiddleAction();
                action.CheckMiddleAction = false;
            }
            currentTime_ += Time.DeltaTime;
            if (action.State != ActionBase.eState.Finish && TimedOut(action))
            {
                Log.Write($"{SceneObject.Name}: {action.ActionType} given up after {currentTime_:F1} s in {action.State}");
                action.State = ActionBase.eState.Finish;
            }
            if (action.State == ActionBase.eState.Finish) currentAction_ = null;
            return;
        }
        if (actionQueue_.Count == 0) return;
        currentAction_ = actionQueue_.Dequeue();
        currentTime_ = 0f;
        PlayAction();
    }

    private bool TimedOut(ActionBase action) => action.State == ActionBase.eState.Init
        ? currentTime_ > START_TIMEOUT
        : currentTime_ > RUN_TIMEOUT;
}

/// <summary>The action manager of another player's character: its actions are only shown.</summary>
public sealed class OtherPlayerActionManager : ActionManager
{
    public override void PlayAction() => base.PlayAction();
}
