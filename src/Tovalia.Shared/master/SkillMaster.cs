/*
 * Loads the skill table, offering lookup by ID and a filtered list of skills. ItemMasterData also
 * calls GetSkillByID when its SkillName is read, so item texts show a weapon skill's name only
 * once Load has indexed the rows.
 */
using static Tovalia.Shared.GameDefine;

namespace Tovalia.Shared.Master;

public sealed class SkillData
{
    public ushort SkillID;
    public int Open;
    public string Name = "";
    public eSkillType Type;
}

public sealed class SkillMaster
{
    public const string ResourcePath = "MasterData/SkillMaster";
    public const int Columns = 4;

    private readonly List<SkillData> skillDatas = new();
    private readonly FirstIndex<ushort, SkillData> index_ = new();

    public IReadOnlyList<SkillData> Datas => skillDatas;

    public bool Load(string? text, MasterLoadContext context)
    {
        var ok = MasterTableReader.Read(text, ResourcePath, Columns, removeCarriageReturns: true, skillDatas,
            f => new SkillData { SkillID = f.U16(0), Open = f.I32(1), Name = f.Str(2), Type = (eSkillType)f.U8(3) },
            row => context.SetTranslate(row.Name, t => row.Name = t),
            context);
        // Indexes whatever was kept, even after a failed read; the first row of a repeated ID
        // wins.
        foreach (var row in skillDatas)
            index_.Add(row.SkillID, row);
        return ok;
    }

    /// <summary>
    /// Ignores Open, so it also returns skills that GetList leaves out; null when no row has the
    /// ID.
    /// </summary>
    public SkillData? GetSkillByID(ushort id) => index_.Get(id);

    /// <summary>A new list of the skills open to players (<c>Open</c> = 1), in file order.</summary>
    public List<SkillData> GetList() => skillDatas.Where(s => s.Open == 1).ToList();
}
