using Network;
using Orleans;
using Orleans.Runtime;
using Tovalia.Server.Model;
using Tovalia.Shared;
using Orleans.Placement;

namespace Tovalia.Server.Grains;

[GenerateSerializer]
public sealed class TownState
{
    [Id(0)] public bool Founded { get; set; }
    [Id(1)] public string Name { get; set; } = "";
    [Id(2)] public int Exp { get; set; }
    [Id(3)] public byte Access { get; set; }
    [Id(4)] public List<TownMemberState> Members { get; set; } = new();
    [Id(5)] public int HallUuid { get; set; }
}

/// <summary>Membership changes of a town; the town grain is the one authority on who belongs to it.</summary>
public interface ITownMembershipGrain : IGrainWithIntegerKey
{
    /// <summary>Adds a member while the town has room for its level; already a member counts as added.</summary>
    Task<ResultCode> AddMember(int playerUuid, string playerName);
    /// <summary>Removes a member; the town and its hall stay, also when nobody is left.</summary>
    Task<ResultCode> RemoveMember(int playerUuid);
    Task<bool> IsMember(int playerUuid);
    Task<int> GetHallUuid();
}

/// <summary>A town hall (keyed by its field-object UUID) → its town and tile, so a tap on the hall finds the town.</summary>
public interface ITownHallGrain : IGrainWithIntegerKey
{
    Task Register(int townUuid, int x, int y);
    /// <summary>The town and the hall's tile, or null when this UUID is no registered hall.</summary>
    Task<TownHallInfo?> GetInfo();
}

[GenerateSerializer, Immutable]
public sealed record TownHallInfo([property: Id(0)] int TownUuid, [property: Id(1)] int X, [property: Id(2)] int Y);

[GenerateSerializer]
public sealed class TownHallState
{
    [Id(0)] public int TownUuid { get; set; }
    [Id(1)] public int X { get; set; }
    [Id(2)] public int Y { get; set; }
}

[Immovable]
public sealed class TownGrain([PersistentState("town", StorageNames.Main)] IPersistentState<TownState> state)
    : Grain, ITownGrain, ITownMembershipGrain
{
    public async Task<bool> Found(string name, int founderUuid, string founderName, int hallUuid)
    {
        if (state.State.Founded) return false;
        state.State.Founded = true;
        state.State.Name = name;
        state.State.HallUuid = hallUuid;
        state.State.Members = [new TownMemberState(founderUuid, founderName)];
        await state.WriteStateAsync();
        return true;
    }

    public Task<TownInfo?> GetInfo() => Task.FromResult(state.State.Founded
        ? new TownInfo((int)this.GetPrimaryKeyLong(), state.State.Name, state.State.Exp, state.State.Access, state.State.Members.ToList())
        : null);

    public Task<string> GetName() => Task.FromResult(state.State.Founded ? state.State.Name : "");

    public async Task<ResultCode> AddMember(int playerUuid, string playerName)
    {
        var s = state.State;
        if (!s.Founded || playerUuid <= 0) return ResultCode.GameError;
        if (s.Members.Any(m => m.Uuid == playerUuid)) return ResultCode.Success;
        if (s.Members.Count >= GameDefine.GetTownMaxMember(s.Exp)) return ResultCode.GameError;
        s.Members.Add(new TownMemberState(playerUuid, playerName));
        await state.WriteStateAsync();
        return ResultCode.Success;
    }

    public async Task<ResultCode> RemoveMember(int playerUuid)
    {
        if (!state.State.Founded) return ResultCode.GameError;
        if (state.State.Members.RemoveAll(m => m.Uuid == playerUuid) == 0) return ResultCode.GameError;
        await state.WriteStateAsync();
        return ResultCode.Success;
    }

    public Task<bool> IsMember(int playerUuid) =>
        Task.FromResult(state.State.Founded && state.State.Members.Any(m => m.Uuid == playerUuid));

    public Task<int> GetHallUuid() => Task.FromResult(state.State.Founded ? state.State.HallUuid : 0);
}

[Immovable]
public sealed class TownHallGrain([PersistentState("townhall", StorageNames.Main)] IPersistentState<TownHallState> state)
    : Grain, ITownHallGrain
{
    public async Task Register(int townUuid, int x, int y)
    {
        // A hall belongs to the town it was founded with, for good.
        if (state.State.TownUuid != 0) return;
        state.State.TownUuid = townUuid;
        state.State.X = x;
        state.State.Y = y;
        await state.WriteStateAsync();
    }

    public Task<TownHallInfo?> GetInfo() => Task.FromResult(state.State.TownUuid == 0
        ? null
        : new TownHallInfo(state.State.TownUuid, state.State.X, state.State.Y));
}
