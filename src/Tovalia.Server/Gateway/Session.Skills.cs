/*
 * Turns original-skill creation requests into player grain calls and replies, and picks from a
 * region batch the skill uses this client should see, adding them to the caller's frame list.
 */
using Network;
using Tovalia.Server.Grains;
using Tovalia.Server.Model;
using Tovalia.Server.World;

namespace Tovalia.Server.Gateway;

public sealed partial class Session
{
    private static OriginalSkillPacket ToSkillPacket(OriginalSkillState s) => new()
    {
        uuid = s.Uuid, masterId = s.MasterId, skill_id = s.SkillId, skill_name = s.Name, stamina = s.Stamina, talent = s.Talent, exp = s.Exp,
    };

    private static async Task<OriginalSkillCreateRes> CreateSkillAsync(IPlayerGrain player, OriginalSkillCreateReq r)
    {
        // The reply carries the grain's own result code; when no skill came back, an empty packet
        // fills the field instead of null.
        var outcome = await player.CreateOriginalSkill(r.masterId, r.skill_id, r.skill_name, r.stamina);
        return new OriginalSkillCreateRes
        {
            result = outcome.Result,
            originalSkill = outcome.Skill is { } s ? ToSkillPacket(s) : new OriginalSkillPacket(),
        };
    }

    /// <summary>Other players' skill uses in this session's view; the client plays them on its other players.</summary>
    private void CollectSkillUses(RegionBatch batch, List<Packet> frames)
    {
        // A batch without skill uses may hold null here, which counts as an empty list.
        foreach (var u in batch.SkillUses ?? [])
            if (u.Uuid != playerUuid_ && FieldMath.InView(viewX_, viewY_, u.X, u.Y))
                frames.Add(new SkillUseEvent { skillId = u.MasterId, skillName = u.Name, objectType = u.ObjectType, targetUUID = u.TargetUuid, playerUUID = u.Uuid });
    }
}
