/*
 * Loads the item option table and turns an option ID into its row or a display text. Load fills
 * the list through MasterTableReader.Read and then builds the index, which GetMaster queries and
 * GetName relies on in turn.
 */
using System.Globalization;
using static Tovalia.Shared.GameDefine;

namespace Tovalia.Shared.Master;

public sealed class ItemOptionMasterData
{
    /// <summary>
    /// Parsed as a byte, so an ID above 255 counts as a malformed number and ends the table at that
    /// line.
    /// </summary>
    public byte id;
    public ushort quality;
    public eOptionType eOptionType;
    public int val;
}

public sealed class ItemOptionMaster
{
    public const string ResourcePath = "MasterData/ItemOptionMaster";
    public const int Columns = 4;

    private readonly List<ItemOptionMasterData> itemOptionMasterDatas = new();
    private readonly FirstIndex<byte, ItemOptionMasterData> index_ = new();

    public bool Load(string? text, MasterLoadContext context)
    {
        var ok = MasterTableReader.Read(text, ResourcePath, Columns, removeCarriageReturns: false, itemOptionMasterDatas,
            f => new ItemOptionMasterData
            {
                id = f.U8(0),
                quality = f.U16(1),
                eOptionType = (eOptionType)f.I32(2),
                val = f.I32(3),
            },
            null, context);
        // Done after reading, so that rows kept before a failure are indexed too. The first row
        // with an ID wins; a later duplicate shows up only in GetList.
        foreach (var row in itemOptionMasterDatas)
            index_.Add(row.id, row);
        return ok;
    }

    /// <summary>The table's own list of every option.</summary>
    public List<ItemOptionMasterData> GetList() => itemOptionMasterDatas;

    public ItemOptionMasterData? GetMaster(byte id) => index_.Get(id);

    /// <summary>"STR + 3" and the like; empty when the option has no row.</summary>
    public string GetName(byte id)
    {
        var row = GetMaster(id);
        if (row is null)
            return "";
        return GetOptionName(row.eOptionType) + " + " + row.val.ToString(CultureInfo.InvariantCulture);
    }
}
