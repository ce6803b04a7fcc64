using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Network;
using Orleans;
using Tovalia.Server.Model;
using Tovalia.Server.World;
using static Tovalia.Shared.GameDefine;

namespace Tovalia.Server.Grains;

/// <summary>
/// What an attempt did: <c>Result</c> is Success only when the level rose; <c>UsedMaterial</c> is the material's UUID
/// (0 when the attempt was refused and nothing changed); <c>Item</c> the enhanced item as it now is.
/// </summary>
[GenerateSerializer, Immutable]
public sealed record EnhanceOutcome(
    [property: Id(0)] ResultCode Result,
    [property: Id(1)] int UsedMaterial,
    [property: Id(2)] ItemState? Item)
{
    public static EnhanceOutcome Refused(ResultCode result) => new(result, 0, null);
}

/// <summary>Enhancement of one of the player's equipment items.</summary>
public interface IPlayerEnhanceGrain : IGrainWithIntegerKey
{
    /// <summary>One attempt at raising the item's level; the material is used up whether it succeeds or not.</summary>
    Task<EnhanceOutcome> PowerUp(int itemUuid);
}

public sealed partial class PlayerGrain : IPlayerEnhanceGrain
{
    private EnhanceSettings EnhanceSettings => ServiceProvider.GetService<EnhanceSettings>() ?? EnhanceSettings.Default;

    public async Task<EnhanceOutcome> PowerUp(int itemUuid)
    {
        if (!Ready) return EnhanceOutcome.Refused(ResultCode.SystemError);
        var s = state.State;
        if (BagItem(itemUuid) is not { } item || rules.Item(item.ItemId) is not { } master || !IsEquip(master.type))
        {
            if (MayLog()) logger.LogInformation("Player {Player}: enhancement of item {Item} refused, no equipment in the bag", Uuid, itemUuid);
            return EnhanceOutcome.Refused(ResultCode.GameError);
        }
        if (IsDead) return EnhanceOutcome.Refused(ResultCode.GameError);
        if (item.Power >= EnhanceRules.MaxPower)
        {
            if (MayLog()) logger.LogInformation("Player {Player}: item {Item} is already at +{Power}", Uuid, itemUuid, item.Power);
            return EnhanceOutcome.Refused(ResultCode.GameError);
        }
        if (EnhanceRules.PickMaterial(s.Bag, s.Equip, itemUuid) is not { } material)
        {
            if (MayLog()) logger.LogInformation("Player {Player}: enhancement of item {Item} refused, no material", Uuid, itemUuid);
            return EnhanceOutcome.Refused(ResultCode.GameError);
        }

        int percent = EnhanceRules.Percent(item.Power);
        bool success = EnhanceSettings.Roll(100) < percent;
        s.Bag.Remove(material);
        var after = item;
        if (success)
        {
            after = item with { Power = (byte)(item.Power + 1) };
            s.Bag[s.Bag.IndexOf(item)] = after;
        }
        await state.WriteStateAsync();
        // Others see a worn weapon's shine, so they hear of its new level.
        int slot = Array.IndexOf(s.Equip, itemUuid);
        if (success && inRegion_ && slot is ItemRules.RightHand or ItemRules.LeftHand)
            _ = GrainFactory.GetGrain<IRegionGrain>(regionKey_).PlayerEquipChanged(Uuid, VisibleEquipment());
        if (MayLog()) logger.LogInformation("Player {Player}: item {Item} +{Power} at {Percent} % {Verdict}", Uuid, itemUuid, item.Power, percent,
            success ? "succeeded" : "failed");
        return new EnhanceOutcome(success ? ResultCode.Success : ResultCode.GameError, material.Uuid, after);
    }
}
