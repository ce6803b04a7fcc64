using Tovalia.Shared;
using World.Object;
using static Tovalia.Shared.GameDefine;

namespace Tovalia.Client;

/// <summary>
/// Why an item action would be refused, judged from what the client knows before it asks: the server refuses the
/// same cases with a bare error code, so saying why here is the only way the player learns it. Null means "ask".
/// Texts are the Japanese keys of the localisation table.
/// </summary>
public static class ItemRefusal
{
    public const string HpFull = "HPが満タンです";
    public const string Dead = "倒れている間は使えません";
    public const string Worn = "装備中のアイテムです。先に外してください";
    public const string ShieldNeedsSword = "盾は剣と一緒に、盾スキルを覚えると装備できます";
    public const string BagFull = "バッグがいっぱいです";
    public const string BoxFull = "箱がいっぱいです";
    public const string NotUsable = "このアイテムは使えません";
    /// <summary>The server said no for a reason the client could not foresee.</summary>
    public const string ServerRefused = "できませんでした";

    /// <summary>"Use" of a food, hair colour or piece of equipment.</summary>
    public static string? ForUse(Item item, CLPlayer? player)
    {
        var type = item.ItemMaster?.type ?? eItemType.None;
        if (player is not null && player.IsDead) return Dead;
        if (IsEquip(type))
        {
            if (player is not null && player.IsEquip(item.uuid_)) return null;
            return type == eItemType.Shield && player?.IsCanBeEquippedShield != true ? ShieldNeedsSword : null;
        }
        return type switch
        {
            // The server keeps the food when there is nothing to heal.
            eItemType.Food when player is not null && player.HPMAX > 0 && player.HP >= player.HPMAX => HpFull,
            eItemType.Food or eItemType.HairColor => null,
            _ => NotUsable,
        };
    }

    /// <summary>Converting into money: the server never sells what is worn.</summary>
    public static string? ForConvert(Item item, CLPlayer? player) =>
        player is not null && player.IsEquip(item.uuid_) ? Worn : null;

    public static string? ForDeposit(Item item, CLPlayer? player, int boxCount)
    {
        if (player is not null && player.IsEquip(item.uuid_)) return Worn;
        return boxCount >= FOBJ_ITEM_MAX ? BoxFull : null;
    }

    public static string? ForWithdraw(ItemBag? bag) => bag is not null && bag.IsBagMax ? BagFull : null;

    /// <summary>
    /// The server takes an item out of a box whatever it weighs, and a player over the limit only walks slowly, so
    /// weight is a warning after the withdrawal rather than a refusal.
    /// </summary>
    public static bool OverWeightAfter(ItemBag? bag, CLPlayer? player, Network.ItemPacket added)
    {
        if (bag is null || player is null) return false;
        int extra = MasterDataManager.Instance?.itemMaster.GetItemByID(added.itemID)?.weight ?? 0;
        return bag.GetBagWeight() + extra > player.GetLimitWeight();
    }
}
