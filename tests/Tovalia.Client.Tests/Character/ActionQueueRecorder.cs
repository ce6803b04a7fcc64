using Network;
using Tovalia.Engine;
using World.Object;
using static Tovalia.Shared.GameDefine;

namespace Tovalia.Client.Tests.Character;

/// <summary>
/// Put on a player's object before the player, it takes the place of the action manager: it keeps what the
/// player's own logic queued and starts a queued attack's animation at once, so the loop's decisions can be
/// counted over many frames without the queue being consumed.
/// </summary>
internal sealed class ActionQueueRecorder : Component, IActionQueue
{
    public List<(WorldObject? target, eActionType type, OriginalSkillPacket? skill)> Queue { get; } = new();

    public bool AddQueueAction(WorldObject? target, eActionType type, OriginalSkillPacket? skill)
    {
        Queue.Add((target, type, skill));
        if (type == eActionType.Attack && target.Alive() && !target.IsDead) GetComponent<AnimationManager>()?.SetAttack();
        return true;
    }

    public void Clear() => Queue.Clear();
}
