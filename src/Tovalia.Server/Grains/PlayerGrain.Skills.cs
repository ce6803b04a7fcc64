/*
 * Keeps a player's list of original skills and turns a use into damage on an enemy or field
 * object, or into healing. UseOriginalSkill is the centre: it looks for a reason to refuse, then
 * either calls SkillAttack, which hits targets through their region grains and collects what the
 * hits earn, or heals this player and lists neighbours through PlayersNear. Neighbours are healed
 * by TakeHeal on their own grains, because a grain changes only its own state. Once the state is
 * written, the session, the neighbours and the region are told without waiting for them.
 */
using Microsoft.Extensions.Logging;
using Network;
using Orleans;
using Tovalia.Server.Model;
using Tovalia.Server.World;
using static Tovalia.Shared.GameDefine;

namespace Tovalia.Server.Grains;

// Original skills: made, forgotten and used against the stored state. A use is checked whole before anything changes,
// so a refused one costs nothing; an accepted one is stored before the answer and before anyone hears of it.
public sealed partial class PlayerGrain
{
    /// <summary>
    /// Time of the last accepted use on this activation's clock. It is null until one succeeds, so
    /// the first use skips the interval check.
    /// </summary>
    private TimeSpan? lastSkill_;

    public Task<List<OriginalSkillState>> GetOriginalSkills() => Task.FromResult(state.State.OriginalSkills.ToList());

    public async Task<SkillCreateOutcome> CreateOriginalSkill(byte masterId, ushort skillId, string name, byte stamina)
    {
        if (!Ready) return new SkillCreateOutcome(ResultCode.SystemError, null);
        var s = state.State;
        var kind = rules.Master.originalSkillMaster.GetOriginalSkillByID(masterId);
        // A null name is judged as an empty one.
        var verdict = OriginalSkillRules.CheckCreate(kind, skillId, stamina, name ?? "", s.OriginalSkills);
        if (verdict != SkillCreateVerdict.Ok)
        {
            if (MayLog()) logger.LogInformation("Player {Player}: original skill (kind {Kind}, weapon skill {Skill}, stamina {Stamina}) refused: {Verdict}",
                Uuid, masterId, skillId, stamina, verdict);
            // The client reads GameError as a name already taken; every other refusal must not claim that.
            return new SkillCreateOutcome(verdict == SkillCreateVerdict.DuplicateName ? ResultCode.GameError : ResultCode.SystemError, null);
        }
        // The id is drawn only after the check has passed, so a refusal uses none up.
        var skill = new OriginalSkillState(await uuids.NextAsync(), masterId, skillId, name!, stamina, 0, 0);
        s.OriginalSkills.Add(skill);
        await state.WriteStateAsync();
        return new SkillCreateOutcome(ResultCode.Success, skill);
    }

    public async Task<ResultCode> DeleteOriginalSkill(int skillUuid)
    {
        if (!Ready) return ResultCode.SystemError;
        // Zero and negative ids skip the search and share the refusal of an unknown skill.
        int i = skillUuid <= 0 ? -1 : state.State.OriginalSkills.FindIndex(k => k.Uuid == skillUuid);
        if (i < 0)
        {
            if (MayLog()) logger.LogInformation("Player {Player}: forgetting original skill {Skill} refused, not its own", Uuid, skillUuid);
            return ResultCode.GameError;
        }
        state.State.OriginalSkills.RemoveAt(i);
        await state.WriteStateAsync();
        return ResultCode.Success;
    }

    /// <summary>
    /// SystemError means the player was not ready; every refusal and every miss is GameError.
    /// </summary>
    public async Task<ResultCode> UseOriginalSkill(int skillUuid, byte objectType, int targetUuid)
    {
        if (!Ready) return ResultCode.SystemError;
        var s = state.State;
        var skill = skillUuid <= 0 ? null : s.OriginalSkills.FirstOrDefault(k => k.Uuid == skillUuid);
        // The kind comes from the master data at each use, so a skill whose kind is no longer
        // there is refused like one the player does not own.
        var kind = skill is null ? null : rules.Master.originalSkillMaster.GetOriginalSkillByID(skill.MasterId);
        if (skill is null || kind is null)
        {
            if (MayLog()) logger.LogInformation("Player {Player}: use of original skill {Skill} refused, not its own", Uuid, skillUuid);
            return ResultCode.GameError;
        }
        // Only the first reason found is kept. The casts drop the fraction of the stamina: 9.9
        // counts as 9, so a skill that costs 10 is refused.
        string? why = null;
        if (IsDead) why = "dead";
        else if ((int)s.Stamina < skill.Stamina) why = $"stamina {(int)s.Stamina} below its cost {skill.Stamina}";
        else if (OriginalSkillRules.HeldSkillId(TypeInSlot(ItemRules.RightHand), TypeInSlot(ItemRules.LeftHand)) != skill.SkillId)
            why = $"built on weapon skill {skill.SkillId}, not what the player holds";
        else if (!OriginalSkillRules.IsAttack(kind.Type) && !OriginalSkillRules.IsHeal(kind.Type)) why = $"kind {kind.Type} has no effect";
        // One reading serves the interval check, the reach and the stored time of use. A use
        // exactly one interval after the last is allowed.
        var now = clock_.Elapsed;
        if (why is null && lastSkill_ is { } last && now - last < OriginalSkillRules.MinInterval(combat))
            why = $"{(now - last).TotalMilliseconds:F0} ms after the last use";
        if (why is not null)
        {
            if (MayLog()) logger.LogInformation("Player {Player}: use of original skill {Skill} refused: {Why}", Uuid, skillUuid, why);
            return ResultCode.GameError;
        }

        // Fetched before any effect is applied, so if this call fails the player's health and
        // stamina are still untouched.
        int worldLevel = GetWorldLevel((await GrainFactory.GetGrain<IWorldGrain>(0).GetInfo()).WorldExp);
        var gained = new List<ItemState>();
        SkillState? skillUp = null;
        // Compared after the store, so the session hears of health only when it changed. A heal at
        // full health is still an accepted use and is charged.
        int hpBefore = s.Hp;
        List<int> healed = [];
        if (OriginalSkillRules.IsAttack(kind.Type))
        {
            var (hit, up) = await SkillAttack(kind, skill, objectType, targetUuid, now, gained);
            // Leaving here comes before the charge and before lastSkill_ is set, so a miss costs
            // no stamina and starts no interval.
            if (!hit)
            {
                if (MayLog()) logger.LogInformation("Player {Player} at ({X}, {Y}): original skill {Skill} missed target {Target} (type {Type})",
                    Uuid, s.X, s.Y, skillUuid, targetUuid, objectType);
                return ResultCode.GameError;
            }
            skillUp = up;
        }
        else
        {
            // The inner Max keeps health that is already above the maximum from being cut. With a
            // maximum of 100, 95 healed by 20 becomes 100, while 120 stays 120.
            s.Hp = Math.Min(Math.Max(HpMax(), s.Hp), s.Hp + OriginalSkillRules.Heal(skill.Stamina, skill.Exp));
            if (kind.Type == eOriginalSkillType.RangeHeal)
                healed = await PlayersNear(OriginalSkillRules.Spread(kind));
            // The target of a heal means nothing to viewers; sending it would make them walk this player towards it.
            objectType = 0;
            targetUuid = 0;
        }

        s.Stamina = Math.Max(0, s.Stamina - skill.Stamina);
        int index = s.OriginalSkills.FindIndex(k => k.Uuid == skill.Uuid);
        // The copy goes into the list, while the local skill keeps its old experience. The heal
        // amount for neighbours is computed from that old value further down, so they get the same
        // amount as this player did.
        s.OriginalSkills[index] = skill with { Exp = OriginalSkillRules.AddExp(skill.Exp, worldLevel) };
        lastSkill_ = now;
        await state.WriteStateAsync();

        // The calls from here on are not awaited, so a slow client or region does not delay the
        // answer.
        if (s.Hp != hpBefore) _ = session_!.OnHpChanged(s.Hp);
        if (skillUp is not null) _ = session_!.OnSkillUp(skillUp.SkillId, skillUp.Exp);
        if (gained.Count > 0) _ = session_!.OnItemsAdded(gained);
        int amount = OriginalSkillRules.Heal(skill.Stamina, skill.Exp);
        foreach (var other in healed) _ = GrainFactory.GetGrain<IPlayerGrain>(other).TakeHeal(amount);
        // This is the region the player stands in; the target may be in another one across the
        // border.
        if (inRegion_)
            _ = GrainFactory.GetGrain<IRegionGrain>(regionKey_).PlayerSkillUsed(
                new SkillUse(Uuid, s.X, s.Y, skill.MasterId, skill.Name, objectType, targetUuid));
        return ResultCode.Success;
    }

    /// <summary>
    /// The hits of an attack skill: the target within the skill's reach, damaged like a swing but harder; a range
    /// attack also every enemy within its spread of the target. False when the target cannot be hit (nothing changed).
    /// </summary>
    private async Task<(bool Hit, SkillState? SkillUp)> SkillAttack(Shared.Master.OriginalSkillData kind, OriginalSkillState skill,
        byte objectType, int targetUuid, TimeSpan now, List<ItemState> gained)
    {
        var s = state.State;
        if (targetUuid <= 0) return (false, null);
        var (weaponItem, weapon, weaponType) = HeldWeapon();
        // The stored position can lag behind a walking client, so the seconds since its last
        // report go into the reach.
        double reach = OriginalSkillRules.Reach(kind, weaponType, (now - lastReport_).TotalSeconds);
        int damage = OriginalSkillRules.Damage(Combat.Damage(weapon, weaponItem), skill.Stamina, skill.Exp);
        switch ((eObjectType)objectType)
        {
            case eObjectType.Enemy:
            {
                IRegionGrain? home = null;
                EnemySnapshot? at = null;
                // The search ends at the first region that knows the enemy, and home is then that
                // region. If none does, home is merely the last one asked, so it is the null in at
                // that tells of the failure.
                foreach (var key in Combat.RegionsAround(s.X, s.Y, reach))
                {
                    home = GrainFactory.GetGrain<IRegionGrain>(key);
                    if ((at = await home.FindEnemy(targetUuid)) is not null) break;
                }
                if (at is null || home is null || !Combat.InReach(s.X, s.Y, at.X, at.Y, reach)) return (false, null);
                // The position in at is only a snapshot, so the region gets the reach as well and
                // gives its own verdict on the hit.
                var hit = await home.HitEnemy(targetUuid, Uuid, s.X, s.Y, reach, damage);
                if (!hit.Found || hit.Result != ResultCode.Success) return (false, null);
                var skillUp = await CreditEnemyHit(hit, weaponType, targetUuid, gained);
                if (kind.Type != eOriginalSkillType.RangeAttack) return (true, skillUp);
                double spread = OriginalSkillRules.Spread(kind);
                // The spread is measured from where the target was found, even if the hit has just
                // killed it, and may cross into neighbouring regions.
                foreach (var key in Combat.RegionsAround(at.X, at.Y, spread))
                {
                    var region = GrainFactory.GetGrain<IRegionGrain>(key);
                    foreach (var other in await region.EnemiesWithin(at.X, at.Y, spread))
                    {
                        if (other == targetUuid) continue;
                        var h = await region.HitEnemy(other, Uuid, at.X, at.Y, spread, damage);
                        // A miss here does not undo the hit on the main target. When a hit raises
                        // no skill the result is null, and the fallback keeps the last raise for
                        // the session.
                        if (h.Found && h.Result == ResultCode.Success) skillUp = await CreditEnemyHit(h, weaponType, other, gained) ?? skillUp;
                    }
                }
                return (true, skillUp);
            }
            case eObjectType.FieldObject:
            {
                FieldObjectHit hit = FieldObjectHit.NotHere;
                foreach (var key in Combat.RegionsAround(s.X, s.Y, reach))
                {
                    // HitObject searches and hits in one call. The spread of a range attack is not
                    // applied to field objects.
                    hit = await GrainFactory.GetGrain<IRegionGrain>(key).HitObject(targetUuid, s.X, s.Y, reach, damage);
                    if (hit.Found) break;
                }
                if (!hit.Found || hit.Result != ResultCode.Success) return (false, null);
                return (true, await CreditObjectHit(hit, targetUuid, gained));
            }
            default:
                return (false, null);
        }
    }

    /// <summary>Other players standing within <paramref name="range"/> tiles of this one.</summary>
    private async Task<List<int>> PlayersNear(double range)
    {
        var s = state.State;
        var found = new List<int>();
        // The Contains check keeps a player listed by two regions from being healed twice.
        foreach (var key in Combat.RegionsAround(s.X, s.Y, range))
            foreach (var uuid in await GrainFactory.GetGrain<IRegionGrain>(key).PlayersWithin(s.X, s.Y, range))
                if (uuid != Uuid && !found.Contains(uuid)) found.Add(uuid);
        return found;
    }

    /// <summary>
    /// Called by the grain of the player who used a range heal; it runs on the healed player's
    /// grain, which may ignore it.
    /// </summary>
    public async Task TakeHeal(int amount)
    {
        var s = state.State;
        if (!Ready || IsDead || amount <= 0) return;
        int max = HpMax();
        // Returning here leaves health above the maximum alone and saves a write that would change
        // nothing.
        if (s.Hp >= max) return;
        s.Hp = Math.Min(max, s.Hp + amount);
        await state.WriteStateAsync();
        _ = session_?.OnHpChanged(s.Hp);
    }
}
