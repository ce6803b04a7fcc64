using Microsoft.Extensions.Logging;
using Network;
using Orleans;
using Tovalia.Server.Model;
using Tovalia.Server.World;

namespace Tovalia.Server.Grains;

/// <summary>Town membership of one player. The player grain holds which town the player is in; the town grain holds the member list.</summary>
public interface IPlayerTownGrain : IGrainWithIntegerKey
{
    /// <summary>
    /// Joins a town: the player must be logged in and in no town, and either hold a live invitation to it or
    /// stand near its hall. Refusals are <see cref="ResultCode.SystemError"/>, which the client reads as "nothing changed".
    /// </summary>
    Task<ResultCode> JoinTown(int townUuid);
    Task<ResultCode> ExitTown();
    /// <summary>The player's town when the town still counts the player as a member (so it may invite), else null.</summary>
    Task<TownInfo?> GetTownAsMember();
    /// <summary>Keeps an invitation for this player alone and tells its session; only a logged-in player in no town is invited.</summary>
    Task<ResultCode> ReceiveTownInvite(int inviterUuid, string inviterName, int townUuid, string townName);
}

/// <summary>Tells a player's session of an invitation to a town.</summary>
public interface ITownInviteObserver : IGrainObserver
{
    [Orleans.Concurrency.OneWay] Task OnTownInvite(int inviterUuid, string inviterName, int townUuid, string townName);
}

public sealed partial class PlayerGrain : IPlayerTownGrain
{
    /// <summary>How long an invitation can be accepted.</summary>
    public static readonly TimeSpan InviteLifetime = TimeSpan.FromMinutes(5);
    /// <summary>Invitations kept per player; the oldest go first, so a flood cannot grow the grain.</summary>
    public const int MaxPendingInvites = 8;
    /// <summary>Tiles from a town hall within which a player can join without an invitation (the hall is on screen).</summary>
    public const int JoinReach = 20;

    // Held in memory only: an invitation is for a session that is logged in now.
    private readonly Dictionary<int, TimeSpan> invites_ = new();

    public async Task<ResultCode> JoinTown(int townUuid)
    {
        var s = state.State;
        if (!s.Created || session_ is null || townUuid <= 0) return ResultCode.SystemError;
        if (s.TownUuid != 0)
        {
            if (MayLog()) logger.LogInformation("Player {Player}: join of town {Town} refused, already in town {Own}", Uuid, townUuid, s.TownUuid);
            return ResultCode.GameError;
        }
        bool invited = invites_.TryGetValue(townUuid, out var expires) && expires > clock_.Elapsed;
        if (!invited && !await NearHall(townUuid))
        {
            if (MayLog()) logger.LogInformation("Player {Player}: join of town {Town} refused, not invited and not at its hall", Uuid, townUuid);
            return ResultCode.GameError;
        }
        var added = await GrainFactory.GetGrain<ITownMembershipGrain>(townUuid).AddMember(Uuid, s.Name);
        if (added != ResultCode.Success)
        {
            if (MayLog()) logger.LogInformation("Player {Player}: join of town {Town} refused by the town (full or gone)", Uuid, townUuid);
            return ResultCode.GameError;
        }
        invites_.Clear();
        s.TownUuid = townUuid;
        await state.WriteStateAsync();
        return ResultCode.Success;
    }

    private async Task<bool> NearHall(int townUuid)
    {
        int hall = await GrainFactory.GetGrain<ITownMembershipGrain>(townUuid).GetHallUuid();
        if (hall <= 0 || await GrainFactory.GetGrain<ITownHallGrain>(hall).GetInfo() is not { } at || at.TownUuid != townUuid) return false;
        return Math.Abs((long)at.X - state.State.X) <= JoinReach && Math.Abs((long)at.Y - state.State.Y) <= JoinReach;
    }

    public async Task<ResultCode> ExitTown()
    {
        var s = state.State;
        if (!s.Created || session_ is null) return ResultCode.SystemError;
        // Not in a town: nothing to leave, and the client clearing its copy is right.
        if (s.TownUuid == 0) return ResultCode.GameError;
        await GrainFactory.GetGrain<ITownMembershipGrain>(s.TownUuid).RemoveMember(Uuid);
        s.TownUuid = 0;
        await state.WriteStateAsync();
        return ResultCode.Success;
    }

    public async Task<TownInfo?> GetTownAsMember()
    {
        if (!state.State.Created || session_ is null || state.State.TownUuid == 0) return null;
        var town = await GrainFactory.GetGrain<ITownGrain>(state.State.TownUuid).GetInfo();
        return town is not null && town.Members.Any(m => m.Uuid == Uuid) ? town : null;
    }

    public Task<ResultCode> ReceiveTownInvite(int inviterUuid, string inviterName, int townUuid, string townName)
    {
        if (!state.State.Created || session_ is null || state.State.TownUuid != 0 || inviterUuid == Uuid)
            return Task.FromResult(ResultCode.GameError);
        var now = clock_.Elapsed;
        foreach (var stale in invites_.Where(kv => kv.Value <= now).Select(kv => kv.Key).ToList()) invites_.Remove(stale);
        while (invites_.Count >= MaxPendingInvites && !invites_.ContainsKey(townUuid))
            invites_.Remove(invites_.MinBy(kv => kv.Value).Key);
        invites_[townUuid] = now + InviteLifetime;
        _ = session_.AsReference<ITownInviteObserver>().OnTownInvite(inviterUuid, inviterName, townUuid, townName);
        return Task.FromResult(ResultCode.Success);
    }

    /// <summary>Remembers where a new town's hall stands, so taps on it and joins at it find the town.</summary>
    private Task RegisterHall(int townUuid, int hallUuid, int x, int y) =>
        GrainFactory.GetGrain<ITownHallGrain>(hallUuid).Register(townUuid, x, y);
}
