/*
 * Turns the field object table's comma-separated text into typed rows and answers lookups by ID.
 * Load hands MasterTableReader.Read a factory that maps columns to fields and a callback that
 * translates the name, then indexes the rows that were kept. GetDataByID finds nothing until that
 * indexing has run, while Datas exposes the same rows in file order.
 */
using static Tovalia.Shared.GameDefine;

namespace Tovalia.Shared.Master;

public sealed class FieldObjectData
{
    public ushort FieldObjectID;
    public ushort TileID;
    public string Name = "";
    public ushort SkillID;
    public ushort SkillExp;
    public eWeaponElement WeaponElement;
    public int Hp;
    public int PopArea;
    public int NextPer;
    public string Path = "";
    public int ElementFire;
    public int ElementWater;
    public int ElementWind;
    public int ElementEarth;
    public int Karma;
    public ushort Item1;
    public int ItemDrop1;
    public ushort Item2;
    public int ItemDrop2;
    public ushort Item3;
    public int ItemDrop3;
    public eFieldObjectType Type;
}

public sealed class FieldObjectMaster
{
    public const string ResourcePath = "MasterData/FieldObjectMaster";
    /// <summary>
    /// Has to match the columns the factory in Load reads, 0 to 21. A line with another field count
    /// is skipped without a log entry, so a comma inside a name drops its row.
    /// </summary>
    public const int Columns = 22;

    private readonly List<FieldObjectData> fieldObjectDatas = new();
    private readonly FirstIndex<ushort, FieldObjectData> index_ = new();

    public IReadOnlyList<FieldObjectData> Datas => fieldObjectDatas;

    public bool Load(string? text, MasterLoadContext context)
    {
        var ok = MasterTableReader.Read(text, ResourcePath, Columns, removeCarriageReturns: true, fieldObjectDatas,
            f => new FieldObjectData
            {
                FieldObjectID = f.U16(0),
                TileID = f.U16(1),
                Name = f.Str(2),
                SkillID = f.U16(3),
                SkillExp = f.U16(4),
                WeaponElement = (eWeaponElement)f.I32(5),
                Hp = f.I32(6),
                PopArea = f.I32(7),
                NextPer = f.I32(8),
                Path = f.Str(9),
                ElementFire = f.I32(10),
                ElementWater = f.I32(11),
                ElementWind = f.I32(12),
                ElementEarth = f.I32(13),
                Karma = f.I32(14),
                Item1 = f.U16(15),
                ItemDrop1 = f.I32(16),
                Item2 = f.U16(17),
                ItemDrop2 = f.I32(18),
                Item3 = f.U16(19),
                ItemDrop3 = f.I32(20),
                Type = (eFieldObjectType)f.I32(21),
            },
            row => context.SetTranslate(row.Name, t => row.Name = t),
            context);
        // Runs even when ok is false, since rows read before a malformed number are kept and
        // should still be found. If an ID repeats, the first row wins and later ones are reachable
        // only through Datas.
        foreach (var row in fieldObjectDatas)
            index_.Add(row.FieldObjectID, row);
        return ok;
    }

    public FieldObjectData? GetDataByID(ushort id) => index_.Get(id);
}
