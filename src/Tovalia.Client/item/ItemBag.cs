using Network;
using Tovalia.Engine;
using static Tovalia.Shared.GameDefine;

namespace Tovalia.Client;

/// <summary>
/// The player's items in the order they came. The server owns the bag; the client only mirrors what the
/// server reported, so nothing here refuses an item (not even beyond the bag's limit).
/// </summary>
public sealed class ItemBag
{
    private readonly List<Item> items_ = new();

    public List<Item> Items => items_;

    /// <summary>The whole bag as the server sent it: it replaces what was held, and a UUID listed twice is kept once.</summary>
    public void SetUp(List<ItemPacket> items)
    {
        items_.Clear();
        int skipped = 0;
        foreach (var p in items)
        {
            if (GetItemByUUID(p.uuid) is not null) skipped++;
            else items_.Add(new Item(p));
        }
        if (skipped > 0) Log.Write($"Bag set-up: {skipped} items with a UUID already listed skipped.");
    }

    public void AddItem(ItemPacket packet) => items_.Add(new Item(packet));

    public void Remove(int uuid) => items_.RemoveAll(i => i.uuid_ == uuid);

    public List<Item> Clone() => new(items_);

    public bool IsBagMax => items_.Count >= ITEM_BAG_MAX;

    public int GetBagWeight()
    {
        var sum = 0;
        foreach (var i in items_) sum += i.ItemMaster?.weight ?? 0;
        return sum;
    }

    public Item? GetItemByUUID(int uuid) => items_.Find(i => i.uuid_ == uuid);

    public Item? GetItem(int uuid) => GetItemByUUID(uuid);

    public List<Item> GetFieldItem()
        => items_.FindAll(i => i.ItemMaster?.type is eItemType.FieldObject or eItemType.FieldTile);

    /// <summary>The items not equipped by the local player; everything while no player can tell.</summary>
    public List<Item> GetNonEquipItem()
    {
        var isEquip = EquipCheck;
        return isEquip is null ? new List<Item>(items_) : items_.FindAll(i => !isEquip(i.uuid_));
    }

    /// <summary>Whether the local player wears an item; set by the local player once it exists.</summary>
    public Func<int, bool>? EquipCheck { get; set; }

    public int GetSTR(int uuid) => GetItemByUUID(uuid) is { } i ? i.ItemSTR + i.GetOpValue(eOptionType.STR) : 0;
    public int GetOriginalSTR(int uuid) => GetItemByUUID(uuid)?.OriginalSTR ?? 0;
    public int GetVIT(int uuid) => GetItemByUUID(uuid)?.VIT ?? 0;
    public int GetDEX(int uuid) => GetItemByUUID(uuid)?.DEX ?? 0;
    public int GetAGI(int uuid) => GetItemByUUID(uuid)?.AGI ?? 0;
    public int GetINT(int uuid) => GetItemByUUID(uuid)?.INT ?? 0;

    public int GetAllSTR(List<int> uuidList) => Sum(uuidList, GetSTR);
    public int GetAllVIT(List<int> uuidList) => Sum(uuidList, GetVIT);
    public int GetAllDEX(List<int> uuidList) => Sum(uuidList, GetDEX);
    public int GetAllAGI(List<int> uuidList) => Sum(uuidList, GetAGI);
    public int GetAllINT(List<int> uuidList) => Sum(uuidList, GetINT);

    private static int Sum(List<int> uuids, Func<int, int> get)
    {
        var sum = 0;
        foreach (var u in uuids) sum += get(u);
        return sum;
    }

    public int GetSkillLevel(int uuid) => GetItemByUUID(uuid)?.ItemMaster?.skillLevel ?? 0;

    public int GetCountById(int itemID) => items_.Count(i => i.itemID_ == itemID);
}
