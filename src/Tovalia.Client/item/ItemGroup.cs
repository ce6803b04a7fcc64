using static Tovalia.Shared.GameDefine;

namespace Tovalia.Client;

/// <summary>
/// One row of a bag list: identical unworn items (same kind, quality, enhancement and options) shown once with their
/// count. Actions take <see cref="First"/>, the one that came first in the bag, so one click acts on one item and
/// the rest of the group stays. A worn item is always a group of its own.
/// </summary>
public sealed class ItemGroup
{
    public ItemGroup(List<Item> items, bool worn)
    {
        Items = items;
        Worn = worn;
    }

    /// <summary>The items of the group in bag order; never empty.</summary>
    public List<Item> Items { get; }
    public bool Worn { get; }
    public Item First => Items[0];
    public int Count => Items.Count;

    public bool Contains(int uuid) => Items.Exists(i => i.uuid_ == uuid);

    /// <summary>
    /// Groups <paramref name="items"/> and orders the rows by item type, then name, then quality (best first), then
    /// bag order; <paramref name="isWorn"/> tells which items the player wears.
    /// </summary>
    public static List<ItemGroup> Group(IEnumerable<Item> items, Func<int, bool> isWorn)
    {
        var groups = new List<ItemGroup>();
        var byKey = new Dictionary<(ushort id, ushort quality, byte power, string options), ItemGroup>();
        foreach (var item in items)
        {
            if (isWorn(item.uuid_))
            {
                groups.Add(new ItemGroup([item], worn: true));
                continue;
            }
            var key = (item.itemID_, item.quality_, item.power_, string.Join(",", item.options_));
            if (byKey.TryGetValue(key, out var g)) g.Items.Add(item);
            else groups.Add(byKey[key] = new ItemGroup([item], worn: false));
        }
        return groups
            .OrderBy(g => (int)(g.First.ItemMaster?.type ?? eItemType.None))
            .ThenBy(g => g.First.Name, StringComparer.Ordinal)
            .ThenByDescending(g => g.First.quality_)
            .ToList();
    }
}
