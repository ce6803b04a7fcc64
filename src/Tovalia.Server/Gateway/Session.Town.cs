/*
 * Answers a player's town requests and passes invitations on to the client. HandleTownAsync picks
 * the branch by packet type, calls this player's town grain and wraps the result code in the
 * matching reply. An invitation makes two grain calls in turn, first to the inviter's grain and
 * then to the invited player's, and OnTownInvite turns an incoming one into an event for this
 * client.
 */
using Microsoft.Extensions.Logging;
using Network;
using Tovalia.Server.Grains;
using Tovalia.Server.Model;

namespace Tovalia.Server.Gateway;

// Town requests. The session orchestrates invitations itself (it is no grain), so two players inviting each other
// at the same moment never wait on each other's grains.
public sealed partial class Session : ITownInviteObserver
{
    private async Task<Packet> HandleTownAsync(Packet request)
    {
        var town = grains_.GetGrain<IPlayerTownGrain>(playerUuid_);
        switch (request)
        {
            case TownJoinReq r:
                return new TownJoinRes { result = await town.JoinTown(r.uuid) };
            case TownExitReq:
                return new TownExitRes { result = await town.ExitTown() };
            case TownInviteReq r:
                return new TownInviteRes { result = await InviteAsync(town, r.uuid) };
            case TownInfoOtherReq r:
                return await TownInfoOtherAsync(r.uuid);
            // An unmatched request type still gets a packet, a TownExitRes with a system error.
            default:
                return new TownExitRes { result = ResultCode.SystemError };
        }
    }

    private async Task<ResultCode> InviteAsync(IPlayerTownGrain self, int invitedUuid)
    {
        // Non-positive UUIDs and self-invitations are refused before any grain is called.
        if (invitedUuid <= 0 || invitedUuid == playerUuid_) return ResultCode.GameError;
        // The town comes from the inviter's own grain, not from the request, so a client can't
        // choose which town it invites to.
        if (await self.GetTownAsMember() is not { } town)
        {
            if (MayLog()) logger_.LogInformation("Session {Remote}: invitation by {Player} refused, not a town member", Remote, playerUuid_);
            return ResultCode.GameError;
        }
        var result = await grains_.GetGrain<IPlayerTownGrain>(invitedUuid).ReceiveTownInvite(playerUuid_, playerName_, town.Uuid, town.Name);
        // The throttle decides only whether the refusal is logged; the inviter gets the result
        // code either way.
        if (result != ResultCode.Success)
            if (MayLog()) logger_.LogInformation("Session {Remote}: invitation to {Invited} refused (not logged in or already in a town)", Remote, invitedUuid);
        return result;
    }

    /// <summary>The town of a town hall; a UUID that is no registered hall answers a system error so no window opens.</summary>
    private async Task<TownInfoOtherRes> TownInfoOtherAsync(int hallUuid)
    {
        var none = new TownInfoOtherRes { result = ResultCode.SystemError };
        // The request names a hall, so the lookup goes from hall to town, and the reply's uuid is
        // the town's, not the hall's.
        if (hallUuid <= 0 || await grains_.GetGrain<ITownHallGrain>(hallUuid).GetInfo() is not { } hall) return none;
        if (await grains_.GetGrain<ITownGrain>(hall.TownUuid).GetInfo() is not { } info) return none;
        return new TownInfoOtherRes
        {
            result = ResultCode.Success,
            uuid = info.Uuid,
            name = info.Name,
            exp = info.Exp,
            memberNum = info.Members.Count,
            access = info.Access,
        };
    }

    public Task OnTownInvite(int inviterUuid, string inviterName, int townUuid, string townName)
    {
        Send(new TownInviteEvent { inviteUUID = inviterUuid, inviteName = inviterName, townUUID = townUuid, townName = townName });
        return Task.CompletedTask;
    }
}
