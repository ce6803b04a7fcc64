using Network;
using Tovalia.Server.Grains;

namespace Tovalia.Server.Gateway;

public sealed partial class Session
{
    /// <summary>
    /// The bag's changes go out before the verdict: the crafting window reads the bag again when the verdict arrives,
    /// so it must already hold the product and have lost the materials.
    /// </summary>
    private async Task CraftAsync(IPlayerGrain player, CraftItemReq r)
    {
        // No recipe takes more materials than a bag holds.
        if (r.materials.Count > Tovalia.Shared.GameDefine.ITEM_BAG_MAX)
        {
            Send(new CraftItemRes { result = ResultCode.GameError, item = new ItemPacket() });
            return;
        }
        var uuids = r.materials.Select(m => m.itemUUID).ToList();
        var outcome = await player.Craft(r.craftID, r.powerUp != 0, uuids);
        if (outcome.Removed.Count > 0)
            Send(new ItemRemoveEvent { items = outcome.Removed.Select(u => new UUIDPacket(u)).ToList() });
        if (outcome.Product is { } product)
            Send(new ItemAddEvent { items = [ToItemPacket(product)] });
        if (outcome.SkillUp is { } skill)
            Send(new SkillUpEvent { id = skill.SkillId, exp = skill.Exp });
        // itemID 0 is the client's sign of a failed craft; a refusal reads the same, with its own result code.
        Send(new CraftItemRes { result = outcome.Result, item = outcome.Product is { } p ? ToItemPacket(p) : new ItemPacket() });
    }
}
