using Microsoft.Extensions.Logging;
using Orleans;
using Tovalia.Server.World;
using static Tovalia.Shared.GameDefine;

namespace Tovalia.Server.Grains;

/// <summary>A player's use of storage boxes: only the box's owner, standing within reach of it, looks in, deposits or withdraws.</summary>
public interface IPlayerBoxGrain : IGrainWithIntegerKey
{
    /// <summary>The box's items; SystemError (no window opens) when it is no box of this player's within reach.</summary>
    Task<(GameResult Result, List<ItemState> Items)> GetBoxItems(int boxUuid);
    /// <summary>Moves an unworn bag item into the box.</summary>
    Task<GameResult> DepositItem(int itemUuid, int boxUuid);
    /// <summary>Moves an item of the box into the bag, within the bag's capacity.</summary>
    Task<GameResult> WithdrawItem(int itemUuid, int boxUuid);
}

// A move spans two grains, so it copies before it deletes: the item is stored at its destination first and only then
// leaves its source. A crash between the two leaves it in both places, never in neither, and the next move of that
// item in either direction settles it (the box takes an item it already holds; the bag keeps one it already has).
public sealed partial class PlayerGrain : IPlayerBoxGrain
{
    public async Task<(GameResult Result, List<ItemState> Items)> GetBoxItems(int boxUuid)
    {
        if (!Ready || await OwnBoxInReach(boxUuid) is null) return (GameResult.SystemError, []);
        return (GameResult.Success, await GrainFactory.GetGrain<IBoxGrain>(boxUuid).GetItems());
    }

    public async Task<GameResult> DepositItem(int itemUuid, int boxUuid)
    {
        if (!Ready) return GameResult.SystemError;
        var s = state.State;
        if (BagItem(itemUuid) is not { } item)
        {
            if (MayLog()) logger.LogInformation("Player {Player}: deposit of item {Item} refused, not in the bag", Uuid, itemUuid);
            return GameResult.GameError;
        }
        if (s.Equip.Contains(itemUuid))
        {
            if (MayLog()) logger.LogInformation("Player {Player}: deposit of worn item {Item} refused", Uuid, itemUuid);
            return GameResult.GameError;
        }
        if (await OwnBoxInReach(boxUuid) is null) return GameResult.GameError;
        if (await GrainFactory.GetGrain<IBoxGrain>(boxUuid).Put(item) != GameResult.Success)
        {
            if (MayLog()) logger.LogInformation("Player {Player}: box {Box} is full", Uuid, boxUuid);
            return GameResult.GameError;
        }
        s.Bag.Remove(item);
        await state.WriteStateAsync();
        return GameResult.Success;
    }

    public async Task<GameResult> WithdrawItem(int itemUuid, int boxUuid)
    {
        if (!Ready) return GameResult.SystemError;
        var s = state.State;
        if (itemUuid <= 0 || await OwnBoxInReach(boxUuid) is null) return GameResult.GameError;
        var box = GrainFactory.GetGrain<IBoxGrain>(boxUuid);
        if ((await box.GetItems()).FirstOrDefault(i => i.Uuid == itemUuid) is not { } item)
        {
            if (MayLog()) logger.LogInformation("Player {Player}: withdrawal of item {Item} refused, not in box {Box}", Uuid, itemUuid, boxUuid);
            return GameResult.GameError;
        }
        if (BagItem(itemUuid) is null)
        {
            if (s.Bag.Count >= ITEM_BAG_MAX)
            {
                if (MayLog()) logger.LogInformation("Player {Player}: withdrawal from box {Box} refused, the bag is full", Uuid, boxUuid);
                return GameResult.GameError;
            }
            s.Bag.Add(item);
            await state.WriteStateAsync();
        }
        await box.Take(itemUuid);
        return GameResult.Success;
    }

    /// <summary>The storage box <paramref name="boxUuid"/> when the player owns it and stands within reach; else null (logged).</summary>
    private async Task<FieldObjectState?> OwnBoxInReach(int boxUuid)
    {
        if (boxUuid <= 0) return null;
        var s = state.State;
        foreach (var key in Combat.RegionsAround(s.X, s.Y, GameRules.PlaceReach))
        {
            if (await GrainFactory.GetGrain<IRegionGrain>(key).GetObject(boxUuid) is not { } obj) continue;
            string? why = rules.FieldObject(obj.ObjectId)?.Type != eFieldObjectType.Box ? "not a storage box"
                : obj.OwnerUuid != Uuid ? "another player's box"
                : Math.Abs((long)obj.X - s.X) > GameRules.PlaceReach || Math.Abs((long)obj.Y - s.Y) > GameRules.PlaceReach ? "out of reach"
                : null;
            if (why is null) return obj;
            if (MayLog()) logger.LogInformation("Player {Player}: field object {Box} refused: {Why}", Uuid, boxUuid, why);
            return null;
        }
        if (MayLog()) logger.LogInformation("Player {Player} at ({X}, {Y}): no field object {Box} near", Uuid, s.X, s.Y, boxUuid);
        return null;
    }
}
