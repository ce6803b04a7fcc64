/*
 * Loads the original skill table and finds its rows by ID. Load reads the rows through
 * MasterTableReader.Read, which translates each name before adding its row, and then fills the
 * index that GetOriginalSkillByID uses.
 */
using static Tovalia.Shared.GameDefine;

namespace Tovalia.Shared.Master;

public sealed class OriginalSkillData
{
    public byte OriginalSkillID;
    public string Name = "";
    /// <summary>
    /// Read as a byte and then cast, so a number outside 0 to 255 stops the table instead of being
    /// cut down to fit.
    /// </summary>
    public eOriginalSkillType Type;
    public int Stamina;
    public int Range;
}

public sealed class OriginalSkillMaster
{
    public const string ResourcePath = "MasterData/OriginalSkillMaster";
    public const int Columns = 5;

    private readonly List<OriginalSkillData> originalSkillDatas = new();
    private readonly FirstIndex<byte, OriginalSkillData> index_ = new();

    public IReadOnlyList<OriginalSkillData> Datas => originalSkillDatas;

    public bool Load(string? text, MasterLoadContext context)
    {
        var ok = MasterTableReader.Read(text, ResourcePath, Columns, removeCarriageReturns: true, originalSkillDatas,
            f => new OriginalSkillData
            {
                OriginalSkillID = f.U8(0),
                Name = f.Str(1),
                Type = (eOriginalSkillType)f.U8(2),
                Stamina = f.I32(3),
                Range = f.I32(4),
            },
            row => context.SetTranslate(row.Name, t => row.Name = t),
            context);
        // A failed read still leaves the earlier rows in the list, so they are indexed before the
        // failure is reported. For a repeated ID the first row is the one found.
        foreach (var row in originalSkillDatas)
            index_.Add(row.OriginalSkillID, row);
        return ok;
    }

    /// <summary>IDs are bytes, so anything above 255 never matches (it must not wrap onto 0).</summary>
    public OriginalSkillData? GetOriginalSkillByID(ushort id) => id > byte.MaxValue ? null : index_.Get((byte)id);
}
