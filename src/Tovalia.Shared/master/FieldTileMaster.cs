/*
 * Reads the three-column tile table into a list in file order, leaving all line rules and error
 * handling to MasterTableReader.
 */
namespace Tovalia.Shared.Master;

public sealed class FieldTileData
{
    public ushort TileID;
    public uint Time_s;
    public string Name = "";
}

/// <summary>Tile kinds. Names are kept as written; no lookup is offered.</summary>
public sealed class FieldTileMaster
{
    public const string ResourcePath = "MasterData/FieldTileMaster";
    public const int Columns = 3;

    private readonly List<FieldTileData> fieldTileDatas = new();

    public IReadOnlyList<FieldTileData> Datas => fieldTileDatas;

    /// <summary>
    /// Name is the last column and carriage returns are not removed, so text with CR LF line ends
    /// yields names ending in a carriage return.
    /// </summary>
    public bool Load(string? text, MasterLoadContext context) =>
        MasterTableReader.Read(text, ResourcePath, Columns, removeCarriageReturns: false, fieldTileDatas,
            f => new FieldTileData { TileID = f.U16(0), Time_s = f.U32(1), Name = f.Str(2) },
            null, context);
}
