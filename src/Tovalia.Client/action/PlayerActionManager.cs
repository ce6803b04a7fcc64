using Network;
using Tovalia.Client;
using Tovalia.Engine;
using static Tovalia.Shared.GameDefine;

namespace World.Object;

/// <summary>The player whose original skills a use counts for (CLPlayer).</summary>
public interface IOriginalSkillHolder
{
    List<OriginalSkillPacket> OriginalSkills { get; }
}

/// <summary>
/// The local player's action manager: past the middle of a skill's animation it asks the server to use the skill,
/// and a success adds one to that skill's use count.
/// </summary>
public sealed class PlayerActionManager : ActionManager
{
    public override void PlayAction() => base.PlayAction();

    public override void PlayMiddleAction()
    {
        if (currentAction_ is not { ActionType: eActionType.Skill, Skill: { } skill } action) return;
        if (NetworkManager.Instance is not { } net)
        {
            Log.Write("No network manager: the skill use was not sent.");
            return;
        }
        var req = new PlayerSkillUseReq { skillUUID = skill.uuid };
        if (action.Target.Alive())
        {
            req.type = (byte)action.Target.ObjectType;
            req.targetUUID = action.Target.UUID;
        }
        // The answer may come after this action has ended and another begun: it credits the skill by the UUID sent.
        var uuid = skill.uuid;
        net.SendPacketRes<PlayerSkillUseRes>(req, res =>
        {
            if (res.result == ResultCode.Success) AddExp(uuid);
        });
    }

    /// <summary>One more use of the player's skill <paramref name="uuid"/>, up to the cap of the world level.</summary>
    public void AddExp(int uuid)
    {
        var player = SceneObject.Alive() ? GetComponent<IOriginalSkillHolder>() : null;
        player ??= SceneServices.LocalPlayer<IOriginalSkillHolder>();
        if (player?.OriginalSkills.Find(s => s.uuid == uuid) is not { } skill) return;
        skill.exp = NextExp(skill.exp, WorldManager.Instance?.WorldLevel ?? GetWorldLevel(0));
    }

    /// <summary>The use count's cap at a world level.</summary>
    public static int ExpCap(int worldLevel) => worldLevel * 100 + 500;

    /// <summary>
    /// One more use, capped; a count already above the cap (the server's figure) is kept as it is rather than cut
    /// down by a use.
    /// </summary>
    public static ushort NextExp(ushort exp, int worldLevel)
    {
        var cap = ExpCap(worldLevel);
        return exp >= cap ? exp : (ushort)Math.Min(exp + 1, cap);
    }
}
