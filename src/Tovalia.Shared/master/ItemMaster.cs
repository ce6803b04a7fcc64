using System.Globalization;
using static Tovalia.Shared.GameDefine;

namespace Tovalia.Shared.Master;

public sealed class ItemMasterData
{
    public ushort id;
    public string name = "";
    public string infomation = "";
    public eItemType type;
    public string typeName = "";
    public ushort skillLevel;
    public ushort STR;
    public ushort VIT;
    public ushort DEX;
    public ushort AGI;
    public ushort INT;
    public ushort HP;
    public byte weight;
    public string itemPath = "";

    // The skill table loads after the items, so the name is looked up when asked for.
    internal SkillMaster? skills_;

    /// <summary>"skill : " and the weapon skill's name; empty for non-weapons and for a skill the table lacks.</summary>
    public string SkillName
    {
        get
        {
            var skillId = GetSkillIdByItemType(type);
            if (skillId == 0)
                return "";
            var skill = skills_?.GetSkillByID(skillId);
            return skill is null ? "" : "skill : " + skill.Name;
        }
    }

    public string SkillLevelText =>
        IsWeapon(type) ? " lv : " + skillLevel.ToString(CultureInfo.InvariantCulture) : "";

    /// <summary>The kind's base description: type, weapon skill and level, then the five base stats.</summary>
    public string StatusText =>
        typeName + "  " + SkillName + "  " + SkillLevelText + "\n" +
        "STR : " + N(STR) + "   VIT : " + N(VIT) + "  DEX : " + N(DEX) + "  AGI : " + N(AGI) + "  INT : " + N(INT);

    private static string N(ushort v) => v.ToString(CultureInfo.InvariantCulture);
}

public sealed class ItemMaster
{
    public const string ResourcePath = "MasterData/ItemMaster";
    public const int Columns = 13;

    private readonly List<ItemMasterData> itemMasterDatas = new();
    private readonly FirstIndex<ushort, ItemMasterData> index_ = new();
    private readonly SkillMaster? skills_;

    /// <param name="skills">the skill table that names each weapon's skill (may load later)</param>
    public ItemMaster(SkillMaster? skills = null) => skills_ = skills;

    public IReadOnlyList<ItemMasterData> Datas => itemMasterDatas;

    public bool Load(string? text, MasterLoadContext context)
    {
        // No carriage-return removal for this table: the last field is trimmed instead.
        var ok = MasterTableReader.Read(text, ResourcePath, Columns, removeCarriageReturns: false, itemMasterDatas,
            f => new ItemMasterData
            {
                id = f.U16(0),
                name = f.Str(1),
                infomation = f.Str(2),
                type = (eItemType)f.U8(3),
                skillLevel = f.U16(4),
                STR = f.U16(5),
                VIT = f.U16(6),
                DEX = f.U16(7),
                AGI = f.U16(8),
                INT = f.U16(9),
                HP = f.U16(10),
                weight = f.U8(11),
                itemPath = f.Str(12).Trim(),
                skills_ = skills_,
            },
            row =>
            {
                context.SetTranslate(row.name, t => row.name = t);
                context.SetTranslate(GetTypeName(row.type), t => row.typeName = t);
            },
            context);
        foreach (var row in itemMasterDatas)
            index_.Add(row.id, row);
        return ok;
    }

    public ItemMasterData? GetItemByID(ushort itemID) => index_.Get(itemID);

    /// <summary>The Japanese name of an item type, untranslated; empty for types without one.</summary>
    public static string GetTypeName(eItemType type) => type switch
    {
        eItemType.Recovery => "回復",
        eItemType.Material => "素材",
        eItemType.Food => "食べ物",
        eItemType.FieldTile or eItemType.FieldObject => "配置",
        eItemType.Fist => "格闘",
        eItemType.Sword => "剣",
        eItemType.Axe => "斧",
        eItemType.Club => "棍",
        eItemType.Bow => "弓",
        eItemType.Fishing => "釣り竿",
        eItemType.Head => "頭",
        eItemType.Body => "胴体",
        eItemType.Hand => "腕",
        eItemType.Weist => "腰",
        eItemType.Leg => "脚",
        eItemType.Back => "背中",
        eItemType.AcceFinger => "指輪",
        eItemType.AcceHand => "腕輪",
        eItemType.AcceNeck => "ネックレス",
        eItemType.AcceEar => "イヤリング",
        _ => "",
    };
}
