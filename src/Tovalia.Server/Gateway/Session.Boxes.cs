using Network;
using Tovalia.Server.Grains;

namespace Tovalia.Server.Gateway;

// Storage boxes and enhancement. The item UUIDs in these requests are only names to look up in the player's own
// bag or box; the grains check every one of them.
public sealed partial class Session
{
    /// <summary>
    /// No item events for a box move: the client moves the item between its lists itself once the move is accepted,
    /// and an event would count it twice.
    /// </summary>
    private async Task<Packet> HandleBoxAsync(Packet request)
    {
        var boxes = grains_.GetGrain<IPlayerBoxGrain>(playerUuid_);
        switch (request)
        {
            case FieldObjectItemReq r:
            {
                var (result, items) = await boxes.GetBoxItems(r.uuid);
                return new FieldObjectItemRes { result = result, items = items.Select(ToItemPacket).ToList() };
            }
            case ItemLeaveReq r:
                return new ItemLeaveRes { result = await boxes.DepositItem(r.itemUUID, r.targetUUID) };
            case ItemPullOutReq r:
                return new ItemPullOutRes { result = await boxes.WithdrawItem(r.itemUUID, r.targetUUID) };
            default:
                return new ItemLeaveRes { result = ResultCode.SystemError };
        }
    }

    /// <summary>The used material's removal goes out before the verdict: the dialog counts the materials when the verdict arrives.</summary>
    private async Task EnhanceAsync(ItemPowerUpReq r)
    {
        var outcome = await grains_.GetGrain<IPlayerEnhanceGrain>(playerUuid_).PowerUp(r.uuid);
        if (outcome.UsedMaterial != 0) Send(new ItemRemoveEvent { items = [new UUIDPacket(outcome.UsedMaterial)] });
        Send(new ItemPowerUpRes { result = outcome.Result });
    }
}
