using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Network;
using Orleans;
using Tovalia.Server.Model;
using Tovalia.Server.World;
using Tovalia.Shared;
using static Tovalia.Shared.GameDefine;

namespace Tovalia.Server.Grains;

/// <summary>
/// What a craft did: the product (null when it failed or was refused), the bag items it used up and the skill's new
/// experience. A refused craft changes nothing and lists nothing.
/// </summary>
[GenerateSerializer, Immutable]
public sealed record CraftOutcome(
    [property: Id(0)] ResultCode Result,
    [property: Id(1)] ItemState? Product,
    [property: Id(2)] List<int> Removed,
    [property: Id(3)] SkillState? SkillUp)
{
    public static CraftOutcome Refused(ResultCode result) => new(result, null, [], null);
}

// Crafting: the recipe, the materials and the skill level are checked against the stored state, never against what
// the client shows. The materials are used up whether the craft succeeds or not; that is the price of the chance.
public sealed partial class PlayerGrain
{
    private CraftSettings CraftSettings => ServiceProvider.GetService<CraftSettings>() ?? CraftSettings.Default;

    public async Task<CraftOutcome> Craft(ushort recipeId, bool power, List<int> materialUuids)
    {
        if (!Ready) return CraftOutcome.Refused(ResultCode.SystemError);
        var s = state.State;
        var recipe = CraftRules.Recipe(rules.Master.itemCraftMaster, recipeId);
        if (recipe is null || rules.Item(recipe.createItemID) is null)
        {
            if (MayLog()) logger.LogInformation("Player {Player}: craft of unknown recipe {Recipe} refused", Uuid, recipeId);
            return CraftOutcome.Refused(ResultCode.GameError);
        }
        if (IsDead) return CraftOutcome.Refused(ResultCode.GameError);
        int level = CraftRules.Level(s.Skills, recipe.skillID);
        if (level < recipe.skillLevel)
        {
            if (MayLog()) logger.LogInformation("Player {Player}: recipe {Recipe} needs level {Need} of skill {Skill}, has {Level}",
                Uuid, recipeId, recipe.skillLevel, recipe.skillID, level);
            return CraftOutcome.Refused(ResultCode.GameError);
        }
        var materials = CraftRules.PickMaterials(recipe, s.Bag, materialUuids);
        if (materials is null)
        {
            if (MayLog()) logger.LogInformation("Player {Player}: materials [{Uuids}] do not make recipe {Recipe}", Uuid,
                Few(materialUuids), recipeId);
            return CraftOutcome.Refused(ResultCode.GameError);
        }
        // No advertisement can be verified here, so a boost the client claims earns nothing.
        if (power && MayLog()) logger.LogInformation("Player {Player}: boosted craft of recipe {Recipe} crafted at the normal chance", Uuid, recipeId);

        int average = CraftMath.AverageQuality(materials.Select(m => (int)m.Quality).ToList());
        int percent = CraftMath.Percent(average, level, recipe.skillLevel, power: false);
        bool success = CraftSettings.Roll(100) < percent;
        ItemState? product = success
            ? new ItemState(await uuids.NextAsync(), recipe.createItemID, (ushort)CraftMath.Quality(average, level, recipe.skillLevel), 0, 0, 0, 0, 0)
            : null;

        bool unequipped = false;
        foreach (var m in materials)
        {
            s.Bag.Remove(m);
            int slot = Array.IndexOf(s.Equip, m.Uuid);
            if (slot < 0) continue;
            // A worn material leaves its slot, and a left hand that only fitted beside it with it.
            s.Equip[slot] = 0;
            if (slot == ItemRules.RightHand) s.Equip[ItemRules.LeftHand] = 0;
            unequipped = true;
        }
        if (product is not null) s.Bag.Add(product);

        int i = s.Skills.FindIndex(k => k.SkillId == recipe.skillID);
        var before = i >= 0 ? s.Skills[i] : new SkillState(recipe.skillID, 0);
        var skillUp = before with { Exp = Combat.AddExp(before.Exp, CraftRules.ExpGain(recipe, success)) };
        if (i >= 0) s.Skills[i] = skillUp; else s.Skills.Add(skillUp);

        await state.WriteStateAsync();
        if (unequipped)
        {
            _ = session_?.OnEquipChanged(s.Equip.ToArray());
            if (inRegion_) _ = GrainFactory.GetGrain<IRegionGrain>(regionKey_).PlayerEquipChanged(Uuid, VisibleEquipment());
        }
        if (inRegion_) _ = GrainFactory.GetGrain<IRegionGrain>(regionKey_).PlayerActionStarted(Uuid, (byte)eActionType.Craft);
        if (MayLog()) logger.LogInformation("Player {Player}: recipe {Recipe} at {Percent} % {Verdict}", Uuid, recipeId, percent, success ? "succeeded" : "failed");
        return new CraftOutcome(ResultCode.Success, product, materials.Select(m => m.Uuid).ToList(), skillUp);
    }
}
