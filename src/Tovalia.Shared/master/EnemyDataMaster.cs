/*
 * Loads the enemy table from text into one EnemyData per row and finds rows by enemy id. Load
 * gives MasterTableReader two callbacks: one builds a row from its columns, the other hands the
 * row's name to the context for translation. It then indexes the rows in the list, so GetDataByID
 * has nothing to find until Load has run.
 */
using static Tovalia.Shared.GameDefine;

namespace Tovalia.Shared.Master;

/// <summary>
/// The fields stand in column order, from EnemyID at 0 to Percent at 24. Name must stay writable,
/// since the translation callback sets it after the row is built.
/// </summary>
public sealed class EnemyData
{
    public ushort EnemyID;
    public ushort TileID;
    public string Name = "";
    public eEnemyType EnemyType;
    public bool Active;
    public eWeaponElement WeaponElement;
    public int Hp;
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
    public int CollitionDistance;
    public int ATK;
    public int DEF;
    public int AGI;
    public int Area;
    public int Percent;
}

public sealed class EnemyDataMaster
{
    /// <summary>The table is named for enemy data but its file is "EnemyMaster".</summary>
    public const string ResourcePath = "MasterData/EnemyMaster";
    /// <summary>
    /// One more than the highest column index Load reads, 24; a new column needs both changed.
    /// </summary>
    public const int Columns = 25;

    private readonly List<EnemyData> enemyDatas = new();
    private readonly FirstIndex<ushort, EnemyData> index_ = new();

    public IReadOnlyList<EnemyData> Datas => enemyDatas;

    public bool Load(string? text, MasterLoadContext context)
    {
        // Columns are read by position. Active is true only for exactly 1, and the enum casts keep
        // a number that has no named member.
        var ok = MasterTableReader.Read(text, ResourcePath, Columns, removeCarriageReturns: true, enemyDatas,
            f => new EnemyData
            {
                EnemyID = f.U16(0),
                TileID = f.U16(1),
                Name = f.Str(2),
                EnemyType = (eEnemyType)f.I32(3),
                Active = f.I32(4) == 1,
                WeaponElement = (eWeaponElement)f.I32(5),
                Hp = f.I32(6),
                Path = f.Str(7),
                ElementFire = f.I32(8),
                ElementWater = f.I32(9),
                ElementWind = f.I32(10),
                ElementEarth = f.I32(11),
                Karma = f.I32(12),
                Item1 = f.U16(13),
                ItemDrop1 = f.I32(14),
                Item2 = f.U16(15),
                ItemDrop2 = f.I32(16),
                Item3 = f.U16(17),
                ItemDrop3 = f.I32(18),
                CollitionDistance = f.I32(19),
                ATK = f.I32(20),
                DEF = f.I32(21),
                AGI = f.I32(22),
                Area = f.I32(23),
                Percent = f.I32(24),
            },
            row => context.SetTranslate(row.Name, t => row.Name = t),
            context);
        // Runs whatever ok says, so rows that reached the list are indexed even when Read returns
        // false.
        foreach (var row in enemyDatas)
            index_.Add(row.EnemyID, row);
        return ok;
    }

    public EnemyData? GetDataByID(ushort id) => index_.Get(id);
}
