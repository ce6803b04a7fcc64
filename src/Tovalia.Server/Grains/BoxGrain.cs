using Network;
using Orleans;
using Orleans.Runtime;
using Tovalia.Server.Model;
using static Tovalia.Shared.GameDefine;
using Orleans.Placement;

namespace Tovalia.Server.Grains;

/// <summary>
/// What a storage box holds, keyed by the box's field-object UUID. The box's grain knows nothing of who may use it:
/// the owner's player grain checks that, and it is the only caller.
/// </summary>
public interface IBoxGrain : IGrainWithIntegerKey
{
    Task<List<ItemState>> GetItems();
    /// <summary>Stores the item; Success also when it is already held (a move that was cut short), GameError when full.</summary>
    Task<ResultCode> Put(ItemState item);
    /// <summary>Lets the item go; false when the box does not hold it.</summary>
    Task<bool> Take(int itemUuid);
}

[GenerateSerializer]
public sealed class BoxState
{
    [Id(0)] public List<ItemState> Items { get; set; } = new();
}

[Immovable]
public sealed class BoxGrain([PersistentState("box", StorageNames.Main)] IPersistentState<BoxState> state) : Grain, IBoxGrain
{
    public Task<List<ItemState>> GetItems() => Task.FromResult(state.State.Items.ToList());

    public async Task<ResultCode> Put(ItemState item)
    {
        var items = state.State.Items;
        if (items.Any(i => i.Uuid == item.Uuid)) return ResultCode.Success;
        if (items.Count >= FOBJ_ITEM_MAX) return ResultCode.GameError;
        items.Add(item);
        await state.WriteStateAsync();
        return ResultCode.Success;
    }

    public async Task<bool> Take(int itemUuid)
    {
        if (state.State.Items.RemoveAll(i => i.Uuid == itemUuid) == 0) return false;
        await state.WriteStateAsync();
        return true;
    }
}
