using Tovalia.Shared.Master;

namespace Tovalia.Server.World;

/// <summary>
/// What a broken field object or a slain enemy leaves: each of its three drop columns on its own roll of 0–99, an item
/// when the roll falls under the column's chance. A column that cannot drop, or always drops, takes no roll, so a
/// fixed sequence of rolls lands on the columns that are left to chance. Kinds the item table lacks are skipped.
/// </summary>
public static class DropTable
{
    public static List<ushort> Roll(FieldObjectData master, Func<int, int> roll, Func<ushort, bool> itemExists) =>
        Roll([(master.Item1, master.ItemDrop1), (master.Item2, master.ItemDrop2), (master.Item3, master.ItemDrop3)], roll, itemExists);

    public static List<ushort> Roll(EnemyData master, Func<int, int> roll, Func<ushort, bool> itemExists) =>
        Roll([(master.Item1, master.ItemDrop1), (master.Item2, master.ItemDrop2), (master.Item3, master.ItemDrop3)], roll, itemExists);

    public static List<ushort> Roll(ReadOnlySpan<(ushort Item, int Chance)> columns, Func<int, int> roll, Func<ushort, bool> itemExists)
    {
        var drops = new List<ushort>(columns.Length);
        foreach (var (item, chance) in columns)
        {
            if (item == 0 || chance <= 0 || !itemExists(item)) continue;
            if (chance >= 100 || roll(100) < chance) drops.Add(item);
        }
        return drops;
    }
}
