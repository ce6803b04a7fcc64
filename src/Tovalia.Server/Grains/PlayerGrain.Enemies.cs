/*
 * Resolves combat between the player and enemies in both directions. AttackEnemy checks the
 * swing's pace, asks nearby regions to apply the hit, lets CreditEnemyHit change skills and bag,
 * then stores once. TakeEnemyHit lowers the player's health and tells the region when the player
 * is down. In both, the state is stored before the session hears of the change.
 */
using Microsoft.Extensions.Logging;
using Network;
using Orleans;
using Tovalia.Server.Model;
using Tovalia.Server.World;
using static Tovalia.Shared.GameDefine;

namespace Tovalia.Server.Grains;

// Fighting enemies: the player's swing at one, and an enemy's strike at the player.
public sealed partial class PlayerGrain
{
    public async Task<ResultCode> AttackEnemy(int targetUuid)
    {
        var s = state.State;
        if (!Ready) return ResultCode.SystemError;
        if (targetUuid <= 0 || IsDead) return ResultCode.GameError;
        var now = clock_.Elapsed;
        var (weaponItem, weapon, weaponType) = HeldWeapon();
        if (SwingTooSoon(weaponType, now, "an enemy")) return ResultCode.GameError;
        double reach = Combat.Reach(weaponType, (now - lastReport_).TotalSeconds);
        int damage = Combat.Damage(weapon, weaponItem);
        EnemyHit hit = EnemyHit.NotHere;
        // The enemy may belong to a neighbouring region, so regions are asked in turn until one
        // knows the uuid; NotHere stands when none does.
        foreach (var key in Combat.RegionsAround(s.X, s.Y, reach))
        {
            hit = await GrainFactory.GetGrain<IRegionGrain>(key).HitEnemy(targetUuid, Uuid, s.X, s.Y, reach, damage);
            if (hit.Found) break;
        }
        if (!hit.Found || hit.Result != ResultCode.Success)
        {
            if (MayLog()) logger.LogInformation("Player {Player} at ({X}, {Y}) missed enemy {Target}: {Why}", Uuid, s.X, s.Y, targetUuid,
                hit.Found ? "out of reach or already dead" : "no such enemy near the player");
            return ResultCode.GameError;
        }
        // Only an accepted hit restarts the delay, as a miss has already returned. The time was
        // read before the region calls, so their duration counts towards the delay.
        lastAttack_ = now;

        // An enemy without a master row earns nothing: the hit still succeeds, but there is no
        // state to store.
        if (rules.Master.enemyDataMaster.GetDataByID(hit.EnemyId) is null) return ResultCode.Success;
        var gained = new List<ItemState>();
        var skillUp = await CreditEnemyHit(hit, weaponType, targetUuid, gained);
        await state.WriteStateAsync();
        if (skillUp is not null) _ = session_!.OnSkillUp(skillUp.SkillId, skillUp.Exp);
        if (gained.Count > 0) _ = session_!.OnItemsAdded(gained);
        return ResultCode.Success;
    }

    /// <summary>
    /// What an accepted hit on an enemy earns, by a swing or a skill alike: experience for the weapon's skill, and the
    /// drops (into <paramref name="gained"/>) when it died. Changes the state without storing it.
    /// </summary>
    private async Task<SkillState?> CreditEnemyHit(EnemyHit hit, eItemType weaponType, int targetUuid, List<ItemState> gained)
    {
        var s = state.State;
        var master = rules.Master.enemyDataMaster.GetDataByID(hit.EnemyId);
        if (master is null) return null;
        bool killed = hit.Hp == 0;
        ushort skillId = GetSkillIdByItemType(weaponType);
        SkillState? skillUp = null;
        // A weapon kind without a skill gains no experience, yet a kill still rolls the drops
        // below.
        if (skillId != 0)
        {
            int i = s.Skills.FindIndex(k => k.SkillId == skillId);
            // A skill used for the first time starts from 0 experience and is added to the list.
            var before = i >= 0 ? s.Skills[i] : new SkillState(skillId, 0);
            skillUp = before with { Exp = Combat.AddExp(before.Exp, EnemyRules.ExpFor(master, killed)) };
            if (i >= 0) s.Skills[i] = skillUp; else s.Skills.Add(skillUp);
        }
        if (killed)
        {
            foreach (var itemId in DropTable.Roll(master, enemySettings.Drops, id => rules.Item(id) is not null))
            {
                // Checked for each drop, since earlier ones fill the bag: with one free place and
                // three drops, the first is kept and two are lost.
                if (s.Bag.Count >= ITEM_BAG_MAX)
                {
                    if (MayLog()) logger.LogInformation("Player {Player}: bag full, drop {Item} of enemy {Target} lost", Uuid, itemId, targetUuid);
                    continue;
                }
                var item = new ItemState(await uuids.NextAsync(), itemId, (ushort)Math.Min((int)hit.Quality, QUALITY_MAX), 0, 0, 0, 0, 0);
                s.Bag.Add(item);
                gained.Add(item);
            }
        }
        return skillUp;
    }

    public async Task TakeEnemyHit(int damage, long regionKey)
    {
        var s = state.State;
        if (!s.Created) return;
        // Offline or already down: the region stops pursuing this player for a while.
        if (session_ is null || IsDead)
        {
            _ = GrainFactory.GetGrain<IRegionGrain>(regionKey).PlayerDown(Uuid);
            return;
        }
        // A strike costs at least 1 and health stops at 0: from 3, damage 0 leaves 2 and damage 5
        // leaves 0.
        s.Hp = Math.Max(0, s.Hp - Math.Max(1, damage));
        await state.WriteStateAsync();
        _ = session_?.OnHpChanged(s.Hp);
        // Players already down returned above, so this is the strike that felled the player.
        if (IsDead)
        {
            if (MayLog()) logger.LogInformation("Player {Player} fell to an enemy at ({X}, {Y})", Uuid, s.X, s.Y);
            _ = GrainFactory.GetGrain<IRegionGrain>(regionKey).PlayerDown(Uuid);
        }
    }
}
