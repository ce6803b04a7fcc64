using Microsoft.Extensions.Logging;
using Network;
using Orleans;
using Tovalia.Server.Model;
using Tovalia.Server.World;
using Tovalia.Shared;
using static Tovalia.Shared.GameDefine;

namespace Tovalia.Server.Grains;

// Item use, equipment, conversion into money, death and respawn. Every change is stored before the answer and
// before any event, so what a player is told survives a restart.
public sealed partial class PlayerGrain
{
    /// <summary>Where a player comes back after death: the tile every character starts on.</summary>
    public const int RespawnX = 0;
    public const int RespawnY = 0;

    private bool IsDead => state.State.Hp <= 0;

    private bool Ready => state.State.Created && session_ is not null;

    private ItemState? BagItem(int uuid) => uuid <= 0 ? null : state.State.Bag.FirstOrDefault(i => i.Uuid == uuid);

    /// <summary>The right hand's item, its master row and its weapon kind (fists when the hand is empty).</summary>
    private (ItemState? Item, Shared.Master.ItemMasterData? Master, eItemType Type) HeldWeapon()
    {
        var item = BagItem(state.State.Equip[ItemRules.RightHand]);
        var master = item is null ? null : rules.Item(item.ItemId);
        return (item, master, Combat.WeaponType(master));
    }

    /// <summary>
    /// True (with a log line) when the weapon's delay since the last swing has not passed. One clock for every swing:
    /// alternating targets does not double the pace.
    /// </summary>
    private bool SwingTooSoon(eItemType weaponType, TimeSpan now, string what)
    {
        if (lastAttack_ is not { } last || now - last >= Combat.MinInterval(weaponType, combat)) return false;
        if (MayLog()) logger.LogInformation("Player {Player} attack on {What} refused: {Ms:F0} ms after the last one", Uuid, what, (now - last).TotalMilliseconds);
        return true;
    }

    private int HpMax() => ItemRules.HpMax(state.State.Equip, state.State.Bag, rules.Item, rules.Master.itemOptionMaster);

    private eItemType? TypeInSlot(int slot) =>
        BagItem(state.State.Equip[slot]) is { } i && rules.Item(i.ItemId) is { } m ? m.type : null;

    public async Task<ResultCode> UseItem(int itemUuid)
    {
        if (!Ready) return ResultCode.SystemError;
        if (BagItem(itemUuid) is not { } item || rules.Item(item.ItemId) is not { } master)
        {
            if (MayLog()) logger.LogInformation("Player {Player}: use of item {Item} refused, not in the bag", Uuid, itemUuid);
            return ResultCode.GameError;
        }
        if (IsDead) return ResultCode.GameError;
        if (IsEquip(master.type)) return await Equip(item, master);
        return master.type switch
        {
            eItemType.Food => await Eat(item, master),
            eItemType.HairColor => await DyeHair(item, master),
            _ => ResultCode.GameError,
        };
    }

    private async Task<ResultCode> Equip(ItemState item, Shared.Master.ItemMasterData master)
    {
        var s = state.State;
        if (s.Equip.Contains(item.Uuid)) return ResultCode.GameError;
        int slot = ItemRules.SlotFor(master.type, TypeInSlot(ItemRules.RightHand), s.Skills);
        if (slot < 0)
        {
            if (MayLog()) logger.LogInformation("Player {Player}: item {Item} ({Type}) cannot be equipped now", Uuid, item.Uuid, master.type);
            return ResultCode.GameError;
        }
        s.Equip[slot] = item.Uuid;
        // A new right-hand weapon may leave the left hand holding what only fits beside a sword.
        if (slot == ItemRules.RightHand && TypeInSlot(ItemRules.LeftHand) is { } left && !ItemRules.LeftHandFits(left, master.type))
            s.Equip[ItemRules.LeftHand] = 0;
        await EquipmentChanged();
        return ResultCode.Success;
    }

    public async Task<ResultCode> RemoveEquip(int itemUuid)
    {
        if (!Ready) return ResultCode.SystemError;
        var s = state.State;
        int slot = itemUuid <= 0 ? -1 : Array.IndexOf(s.Equip, itemUuid);
        if (slot < 0) return ResultCode.GameError;
        s.Equip[slot] = 0;
        if (slot == ItemRules.RightHand) s.Equip[ItemRules.LeftHand] = 0;
        await EquipmentChanged();
        return ResultCode.Success;
    }

    private async Task EquipmentChanged()
    {
        await state.WriteStateAsync();
        _ = session_?.OnEquipChanged(state.State.Equip.ToArray());
        if (inRegion_) _ = GrainFactory.GetGrain<IRegionGrain>(regionKey_).PlayerEquipChanged(Uuid, VisibleEquipment());
    }

    /// <summary>Item kinds of the weapon and armour slots (accessories are not shown to others) and the weapons' enhancement.</summary>
    private VisibleEquip VisibleEquipment()
    {
        var s = state.State;
        var kinds = new ushort[8];
        for (int i = 0; i < kinds.Length; i++) kinds[i] = BagItem(s.Equip[i])?.ItemId ?? 0;
        return new VisibleEquip(kinds, BagItem(s.Equip[ItemRules.RightHand])?.Power ?? 0, BagItem(s.Equip[ItemRules.LeftHand])?.Power ?? 0);
    }

    private async Task<ResultCode> Eat(ItemState item, Shared.Master.ItemMasterData master)
    {
        var s = state.State;
        int max = HpMax();
        // Nothing to heal: the food stays in the bag.
        if (s.Hp >= max) return ResultCode.GameError;
        s.Hp = (int)Math.Min((long)s.Hp + master.HP, max);
        s.Bag.Remove(item);
        await state.WriteStateAsync();
        NotifyRemoved(item);
        _ = session_?.OnHpChanged(s.Hp);
        return ResultCode.Success;
    }

    private async Task<ResultCode> DyeHair(ItemState item, Shared.Master.ItemMasterData master)
    {
        var s = state.State;
        if (master.skillLevel is 0 or > byte.MaxValue) return ResultCode.GameError;
        s.Avatar = s.Avatar with { HairColor = (byte)master.skillLevel };
        s.Bag.Remove(item);
        await state.WriteStateAsync();
        NotifyRemoved(item);
        if (inRegion_) _ = GrainFactory.GetGrain<IRegionGrain>(regionKey_).PlayerAvatarChanged(Uuid, s.Avatar);
        return ResultCode.Success;
    }

    public async Task<(ResultCode Result, int Money)> ConvertItem(int itemUuid)
    {
        var s = state.State;
        if (!Ready) return (ResultCode.SystemError, s.Money);
        if (BagItem(itemUuid) is not { } item || rules.Item(item.ItemId) is not { } master)
            return (ResultCode.GameError, s.Money);
        // An equipped item is taken off first, by the player: one click must not sell what the player wears.
        if (s.Equip.Contains(item.Uuid)) return (ResultCode.GameError, s.Money);
        s.Bag.Remove(item);
        s.Money = ItemRules.AddMoney(s.Money, ItemRules.ConversionValue(item, master));
        await state.WriteStateAsync();
        NotifyRemoved(item);
        return (ResultCode.Success, s.Money);
    }

    public async Task<(ResultCode Result, int X, int Y)> Respawn()
    {
        var s = state.State;
        if (!Ready) return (ResultCode.SystemError, s.X, s.Y);
        if (!IsDead) return (ResultCode.GameError, s.X, s.Y);
        s.Hp = HpMax();
        Budget.MovedByServer(s.X, s.Y, clock_.Elapsed);
        s.X = RespawnX;
        s.Y = RespawnY;
        positionDirty_ = false;
        lastSave_ = clock_.Elapsed;
        lastReport_ = clock_.Elapsed;
        await state.WriteStateAsync();
        EnterRegion(s.X, s.Y);
        return (ResultCode.Success, s.X, s.Y);
    }

    public async Task<ResultCode> ForceDown()
    {
        if (!Ready) return ResultCode.SystemError;
        if (IsDead) return ResultCode.GameError;
        state.State.Hp = 0;
        await state.WriteStateAsync();
        _ = session_?.OnHpChanged(0);
        return ResultCode.Success;
    }

    public async Task<List<ItemState>> GiveItems(List<ushort> itemIds, ushort quality)
    {
        var s = state.State;
        var added = new List<ItemState>();
        if (!s.Created) return added;
        foreach (var id in itemIds)
        {
            if (rules.Item(id) is null || s.Bag.Count >= ITEM_BAG_MAX) continue;
            var item = new ItemState(await uuids.NextAsync(), id, Math.Min(quality, (ushort)QUALITY_MAX), 0, 0, 0, 0, 0);
            s.Bag.Add(item);
            added.Add(item);
        }
        if (added.Count == 0) return added;
        await state.WriteStateAsync();
        _ = session_?.OnItemsAdded(added);
        return added;
    }
}
