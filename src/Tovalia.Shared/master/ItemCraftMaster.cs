/*
 * Reads the crafting table into recipe rows, folding its four trailing material columns into one
 * list per recipe. Load supplies the row factory to MasterTableReader.Read, and GetList hands out
 * the filled list; there is no index by ID.
 */
namespace Tovalia.Shared.Master;

public sealed class ItemCraftMasterData
{
    public ushort id;
    public ushort skillID;
    public ushort needObject;
    public ushort skillLevel;
    public ushort createItemID;
    public List<ushort> materials = new();
}

public sealed class ItemCraftMaster
{
    public const string ResourcePath = "MasterData/ItemCraftMaster";
    public const int Columns = 9;

    private readonly List<ItemCraftMasterData> itemCraftMasterDatas = new();

    public bool Load(string? text, MasterLoadContext context) =>
        MasterTableReader.Read(text, ResourcePath, Columns, removeCarriageReturns: false, itemCraftMasterDatas,
            f =>
            {
                var row = new ItemCraftMasterData
                {
                    id = f.U16(0),
                    skillID = f.U16(1),
                    needObject = f.U16(2),
                    skillLevel = f.U16(3),
                    createItemID = f.U16(4),
                };
                // Zero marks an unused slot, so columns holding 12, 0, 7, 0 give the list 12, 7.
                // The list has 0 to 4 entries, repeats are kept, and an entry's position need not
                // match its column.
                for (int c = 5; c <= 8; c++)
                {
                    var m = f.U16(c);
                    if (m != 0)
                        row.materials.Add(m);
                }
                return row;
            },
            null, context);

    /// <summary>The table's own list of every recipe in file order; callers only read it.</summary>
    public List<ItemCraftMasterData> GetList() => itemCraftMasterDatas;
}
