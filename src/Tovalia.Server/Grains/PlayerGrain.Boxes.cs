using Microsoft.Extensions.Logging;
using Microsoft.Extensions.DependencyInjection;
using Network;
using Orleans;
using Tovalia.Server.Common;
using Tovalia.Server.Model;
using Tovalia.Server.World;
using static Tovalia.Shared.GameDefine;

namespace Tovalia.Server.Grains;

/// <summary>A player's use of storage boxes: only the box's owner, standing within reach of it, looks in, deposits or withdraws.</summary>
public interface IPlayerBoxGrain : IGrainWithIntegerKey
{
    /// <summary>The box's items; SystemError (no window opens) when it is no box of this player's within reach.</summary>
    Task<(ResultCode Result, List<ItemState> Items)> GetBoxItems(int boxUuid);
    /// <summary>Moves an unworn bag item into the box.</summary>
    Task<ResultCode> DepositItem(int itemUuid, int boxUuid);
    /// <summary>Moves an item of the box into the bag, within the bag's capacity.</summary>
    Task<ResultCode> WithdrawItem(int itemUuid, int boxUuid);
}

/// <summary>The journal of a bag ↔ box move: the item (as it is), the box, and the direction.</summary>
[GenerateSerializer, Immutable]
public sealed record BoxMoveState([property: Id(0)] int BoxUuid, [property: Id(1)] ItemState Item, [property: Id(2)] bool IntoBox);

/// <summary>Where a test stops a move as a crash would (tests only).</summary>
public enum BoxMoveStep { JournalStored, BoxWritten }

/// <summary>Fault injection for box moves: a crash at the step answers true (tests only; null in play).</summary>
public sealed record BoxMoveFaults(Func<BoxMoveStep, bool>? CrashAt);

// A move spans two grains (the box's may live on another silo), so the player grain journals it in its own state
// first, in the same write that takes a deposited item out of the bag. The box's side is idempotent (it takes an
// item it already holds, and lets go of one it no longer has), so whoever finds the journal (the next request, or
// the next activation after a crash) repeats the box's side and then finishes the bag's: the item ends in exactly
// one place whichever write a crash cut off.
public sealed partial class PlayerGrain : IPlayerBoxGrain
{
    public override async Task OnActivateAsync(CancellationToken cancellationToken)
    {
        try
        {
            await SettleBoxMoveAsync();
        }
        catch (Exception ex) when (ClusterFailures.IsClusterFailure(ex))
        {
            // The box is out of reach for now; the next box request settles it, and the player may log in meanwhile.
            logger.LogWarning("Player {Player}: an unfinished box move waits: {Error}", Uuid, ex.GetBaseException().Message);
        }
        await base.OnActivateAsync(cancellationToken);
    }

    public async Task<(ResultCode Result, List<ItemState> Items)> GetBoxItems(int boxUuid)
    {
        if (!Ready) return (ResultCode.SystemError, []);
        await SettleBoxMoveAsync();
        if (await OwnBoxInReach(boxUuid) is null) return (ResultCode.SystemError, []);
        return (ResultCode.Success, await GrainFactory.GetGrain<IBoxGrain>(boxUuid).GetItems());
    }

    public async Task<ResultCode> DepositItem(int itemUuid, int boxUuid)
    {
        if (!Ready) return ResultCode.SystemError;
        await SettleBoxMoveAsync();
        var s = state.State;
        if (BagItem(itemUuid) is not { } item)
        {
            if (MayLog()) logger.LogInformation("Player {Player}: deposit of item {Item} refused, not in the bag", Uuid, itemUuid);
            return ResultCode.GameError;
        }
        if (s.Equip.Contains(itemUuid))
        {
            if (MayLog()) logger.LogInformation("Player {Player}: deposit of worn item {Item} refused", Uuid, itemUuid);
            return ResultCode.GameError;
        }
        if (await OwnBoxInReach(boxUuid) is null) return ResultCode.GameError;
        var box = GrainFactory.GetGrain<IBoxGrain>(boxUuid);
        if ((await box.GetItems()).Count >= FOBJ_ITEM_MAX)
        {
            if (MayLog()) logger.LogInformation("Player {Player}: box {Box} is full", Uuid, boxUuid);
            return ResultCode.GameError;
        }
        s.Bag.Remove(item);
        s.BoxMove = new BoxMoveState(boxUuid, item, IntoBox: true);
        await state.WriteStateAsync();
        CrashPoint(BoxMoveStep.JournalStored);
        return await FinishBoxMoveAsync(s.BoxMove);
    }

    public async Task<ResultCode> WithdrawItem(int itemUuid, int boxUuid)
    {
        if (!Ready) return ResultCode.SystemError;
        await SettleBoxMoveAsync();
        var s = state.State;
        if (itemUuid <= 0 || await OwnBoxInReach(boxUuid) is null) return ResultCode.GameError;
        var box = GrainFactory.GetGrain<IBoxGrain>(boxUuid);
        if ((await box.GetItems()).FirstOrDefault(i => i.Uuid == itemUuid) is not { } item)
        {
            if (MayLog()) logger.LogInformation("Player {Player}: withdrawal of item {Item} refused, not in box {Box}", Uuid, itemUuid, boxUuid);
            return ResultCode.GameError;
        }
        if (BagItem(itemUuid) is null && s.Bag.Count >= ITEM_BAG_MAX)
        {
            if (MayLog()) logger.LogInformation("Player {Player}: withdrawal from box {Box} refused, the bag is full", Uuid, boxUuid);
            return ResultCode.GameError;
        }
        s.BoxMove = new BoxMoveState(boxUuid, item, IntoBox: false);
        await state.WriteStateAsync();
        CrashPoint(BoxMoveStep.JournalStored);
        return await FinishBoxMoveAsync(s.BoxMove);
    }

    /// <summary>Finishes a journalled move that an earlier request or activation left open.</summary>
    private async Task SettleBoxMoveAsync()
    {
        if (state.State.BoxMove is not { } move) return;
        logger.LogInformation("Player {Player}: settling the move of item {Item} {Direction} box {Box}", Uuid, move.Item.Uuid,
            move.IntoBox ? "into" : "out of", move.BoxUuid);
        await FinishBoxMoveAsync(move);
    }

    /// <summary>The box's side (repeatable), then the bag's and the journal's end in one write.</summary>
    private async Task<ResultCode> FinishBoxMoveAsync(BoxMoveState move)
    {
        var s = state.State;
        var box = GrainFactory.GetGrain<IBoxGrain>(move.BoxUuid);
        var result = ResultCode.Success;
        if (move.IntoBox)
        {
            bool held = await box.Put(move.Item) == ResultCode.Success;
            CrashPoint(BoxMoveStep.BoxWritten);
            if (held)
                s.Bag.RemoveAll(i => i.Uuid == move.Item.Uuid);
            else
            {
                // Full after all: the item goes back where it came from.
                logger.LogInformation("Player {Player}: box {Box} is full", Uuid, move.BoxUuid);
                if (BagItem(move.Item.Uuid) is null) s.Bag.Add(move.Item);
                result = ResultCode.GameError;
            }
        }
        else
        {
            await box.Take(move.Item.Uuid);
            CrashPoint(BoxMoveStep.BoxWritten);
            if (BagItem(move.Item.Uuid) is null) s.Bag.Add(move.Item);
        }
        s.BoxMove = null;
        await state.WriteStateAsync();
        return result;
    }

    /// <summary>Tests stop a move here as a crash would: the activation is dropped without another write.</summary>
    private void CrashPoint(BoxMoveStep step)
    {
        if (ServiceProvider.GetService<BoxMoveFaults>()?.CrashAt?.Invoke(step) != true) return;
        DeactivateOnIdle();
        throw new InvalidOperationException($"simulated crash at {step}");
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
