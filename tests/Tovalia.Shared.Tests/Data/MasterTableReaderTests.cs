/*
 * Tests how MasterData.Load turns comma-separated texts into the game's master tables, and the
 * lookups and display texts built on them. Load asks a callback for each table's text by resource
 * path, passes some fields through an optional translation hook, and reports problems as log
 * lines. The Load and LoadOne helpers supply texts from a dictionary and return the data together
 * with the log. Tests vary one valid line per table, so a changed column layout must be carried
 * into those constants first.
 */
using Tovalia.Shared.Master;
using static Tovalia.Shared.GameDefine;

namespace Tovalia.Shared.Tests.Data;

public class MasterTableReaderTests
{
    // One valid line per table; tests vary them.
    private const string Tile = "3,10,砂";
    private const string FObj = "1,2,木,201,5,1,50,0,10,Tree,0,0,0,0,0,1,100,0,0,0,0,1";
    /// <summary>
    /// The spaces around the last field are deliberate, since the item table has to trim them. Type
    /// 101 and level 5 are what the skill texts are later built from.
    /// </summary>
    private const string Item = "95,鉄の剣,よく切れる,101,5,12,0,2,0,0,0,15, Sword_Iron ";
    /// <summary>
    /// Id 2 is the skill that a sword looks up, so this row supplies the name in the item's skill
    /// text.
    /// </summary>
    private const string Skill = "2,1,剣術,0";
    /// <summary>
    /// The last four fields are the material columns 11, 0, 11 and 1, which load as 11, 11, 1.
    /// </summary>
    private const string Craft = "1,101,65,3,95,11,0,11,1";
    private const string Enemy = "1,0,スライム,0,1,2,20,Slime,0,1,0,0,0,20,50,0,0,0,0,0,3,1,1,0,60";
    private const string Option = "1,0,1,3";
    private const string OSkill = "1,強撃,1,10,1";

    private static (MasterData data, List<string> log) Load(
        Dictionary<string, string> texts, Action<string, Action<string>>? translate = null)
    {
        var log = new List<string>();
        // A path without an entry yields null, which the loader treats as a missing resource.
        var data = MasterData.Load(p => texts.GetValueOrDefault(p), translate, log.Add);
        return (data, log);
    }

    /// <summary>
    /// The other seven tables are missing and each logs a line, so tests using this helper look for
    /// particular messages and do not expect an empty log.
    /// </summary>
    private static (MasterData data, List<string> log) LoadOne(string path, string text) =>
        Load(new Dictionary<string, string> { [path] = text });

    private static string Crlf(params string[] lines) => string.Join("\r\n", lines) + "\r\n";

    /// <summary>
    /// Lines are cut at the line feed, so the carriage return ends up in the last field of each
    /// row. Each probe therefore reads something that shows how its table treats that field.
    /// </summary>
    public static TheoryData<string, string, Func<MasterData, object?>, object?> CarriageReturnCases => new()
    {
        // FieldTileMaster keeps the carriage return in its last (string) field.
        { FieldTileMaster.ResourcePath, Crlf(Tile), d => d.fieldTileMaster.Datas.Single().Name, "砂\r" },
        { FieldObjectMaster.ResourcePath, Crlf(FObj), d => d.fieldObjectMaster.GetDataByID(1)?.Type, eFieldObjectType.AutoCreate },
        // ItemMaster trims its last field instead.
        { ItemMaster.ResourcePath, Crlf(Item), d => d.itemMaster.GetItemByID(95)?.itemPath, "Sword_Iron" },
        { SkillMaster.ResourcePath, Crlf(Skill), d => d.skillMaster.GetSkillByID(2)?.Type, eSkillType.Battle },
        // A trailing carriage return is white space to the number parse.
        { ItemCraftMaster.ResourcePath, Crlf(Craft), d => string.Join(",", d.itemCraftMaster.GetList().Single().materials), "11,11,1" },
        { EnemyDataMaster.ResourcePath, Crlf(Enemy), d => d.enemyDataMaster.GetDataByID(1)?.Percent, 60 },
        { ItemOptionMaster.ResourcePath, Crlf(Option), d => d.itemOptionMaster.GetMaster(1)?.val, 3 },
        { OriginalSkillMaster.ResourcePath, Crlf(OSkill), d => d.originalSkillMaster.GetOriginalSkillByID(1)?.Range, 1 },
    };

    [Theory]
    [MemberData(nameof(CarriageReturnCases))]
    public void Carriage_return_line_ends_load_per_table_rule(string path, string text, Func<MasterData, object?> probe, object? expected)
    {
        var (data, log) = LoadOne(path, text);
        Assert.DoesNotContain(log, l => l.Contains("malformed"));
        Assert.Equal(expected, probe(data));
    }

    [Fact]
    public void Comment_empty_and_trailing_lines_are_skipped()
    {
        // The comment has exactly 4 fields; the empty line and the piece after the final
        // line feed have one field each; the 5-field line is the wrong count.
        var text = "//,0,1,1\n" + "\n" + Option + "\n" + "2,0,2,4,9\n" + "3,20,2,5\n";
        var (data, log) = LoadOne(ItemOptionMaster.ResourcePath, text);
        Assert.DoesNotContain(log, l => l.Contains("malformed"));
        // The comment line has the right number of fields, so only its mark can exclude it: its
        // first field would not parse as a number. The line with five fields is dropped quietly,
        // without counting as malformed.
        Assert.Equal(new byte[] { 1, 3 }, data.itemOptionMaster.GetList().Select(o => o.id));
    }

    /// <summary>
    /// Rows stay in file order and a lookup by id stops at the first match, so a later row with the
    /// same id cannot override an earlier one. The option with id 1 gives 3, not 9.
    /// </summary>
    [Fact]
    public void Duplicate_ids_keep_both_rows_and_lookups_return_the_first()
    {
        var (data, _) = Load(new()
        {
            [ItemMaster.ResourcePath] = "5,先,,2,0,0,0,0,0,0,0,1,\n5,後,,2,0,0,0,0,0,0,0,1,\n",
            [SkillMaster.ResourcePath] = "2,1,先,0\n2,1,後,0\n",
            [ItemCraftMaster.ResourcePath] = "7,101,0,1,5,1,0,0,0\n7,101,0,2,5,1,0,0,0\n",
            [EnemyDataMaster.ResourcePath] = Enemy + "\n" + Enemy.Replace("スライム", "後") + "\n",
            [FieldObjectMaster.ResourcePath] = FObj + "\n" + FObj.Replace(",木,", ",後,") + "\n",
            [ItemOptionMaster.ResourcePath] = "1,0,1,3\n1,0,1,9\n",
            [OriginalSkillMaster.ResourcePath] = "1,先,1,10,1\n1,後,1,10,1\n",
        });
        Assert.Equal("先", data.itemMaster.GetItemByID(5)?.name);
        Assert.Equal(2, data.itemMaster.Datas.Count);
        Assert.Equal("先", data.skillMaster.GetSkillByID(2)?.Name);
        // The list is not reduced to one row per id, so callers that go through it meet both.
        Assert.Equal(["先", "後"], data.skillMaster.GetList().Select(s => s.Name));
        Assert.Equal(new ushort[] { 1, 2 }, data.itemCraftMaster.GetList().Select(c => c.skillLevel));
        Assert.Equal("スライム", data.enemyDataMaster.GetDataByID(1)?.Name);
        Assert.Equal("木", data.fieldObjectMaster.GetDataByID(1)?.Name);
        Assert.Equal(3, data.itemOptionMaster.GetMaster(1)?.val);
        Assert.Equal(2, data.itemOptionMaster.GetList().Count);
        Assert.Equal("先", data.originalSkillMaster.GetOriginalSkillByID(1)?.Name);
    }

    /// <summary>
    /// Only zeros are dropped. Repeated materials stay separate entries, so 0,12,0,12 gives two
    /// 12s, and a position in the result is not the column number in the file.
    /// </summary>
    [Theory]
    [InlineData("1,101,0,1,5,0,12,0,12", new ushort[] { 12, 12 })]
    [InlineData("1,101,0,1,5,3,0,0,0", new ushort[] { 3 })]
    [InlineData("1,101,0,1,5,0,0,0,0", new ushort[0])]
    [InlineData("1,101,0,1,5,4,3,2,1", new ushort[] { 4, 3, 2, 1 })]
    public void Recipe_materials_drop_zero_columns_in_order(string line, ushort[] expected)
    {
        var (data, _) = LoadOne(ItemCraftMaster.ResourcePath, line);
        Assert.Equal(expected, data.itemCraftMaster.GetList().Single().materials);
    }

    [Fact]
    public void Skill_list_keeps_only_open_equal_to_one()
    {
        // The second field decides whether a skill is listed, and it is compared with 1 exactly: 2
        // and -1 are left out just like 0.
        var (data, _) = LoadOne(SkillMaster.ResourcePath, "1,1,a,0\n2,0,b,0\n3,2,c,0\n4,-1,d,0\n5,1,e,1\n");
        Assert.Equal(new ushort[] { 1, 5 }, data.skillMaster.GetList().Select(s => s.SkillID));
        // Each call builds a new list, so callers should keep the one they got if they need the
        // same object.
        Assert.NotSame(data.skillMaster.GetList(), data.skillMaster.GetList());
        // Skill 3 is left out of the list but can still be found by its id.
        Assert.NotNull(data.skillMaster.GetSkillByID(3));
    }

    /// <summary>
    /// The sign of the value is not merged with the plus, so -2 reads INT + -2. Type 0 has an empty
    /// name, which leaves a leading space, and an id without a row gives empty text.
    /// </summary>
    [Theory]
    [InlineData("1,0,1,3", 1, "STR + 3")]
    [InlineData("1,0,5,-2", 1, "INT + -2")]
    [InlineData("1,0,0,7", 1, " + 7")]
    [InlineData("1,0,1,3", 2, "")]
    public void Option_name_formats_type_and_value(string line, byte id, string expected)
    {
        var (data, _) = LoadOne(ItemOptionMaster.ResourcePath, line);
        Assert.Equal(expected, data.itemOptionMaster.GetName(id));
    }

    /// <summary>
    /// The column is read as a number, which is why a leading space is accepted. With 0 or 2 the
    /// enemy still loads and is merely inactive.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData(" 1", true)]
    [InlineData("0", false)]
    [InlineData("2", false)]
    public void Enemy_active_only_for_one(string column, bool expected)
    {
        var fields = Enemy.Split(',');
        fields[4] = column;
        var (data, _) = LoadOne(EnemyDataMaster.ResourcePath, string.Join(",", fields));
        Assert.Equal(expected, data.enemyDataMaster.GetDataByID(1)?.Active);
    }

    [Fact]
    public void Original_skill_id_above_a_byte_never_matches()
    {
        // Rows 0 and 1 are the ones that 256 and 257 would hit if the id were cut down to a byte,
        // as 257 - 256 = 1. Without them the null results would prove nothing.
        var (data, _) = LoadOne(OriginalSkillMaster.ResourcePath, "0,無,0,0,0\n1,強撃,1,10,1\n");
        Assert.Null(data.originalSkillMaster.GetOriginalSkillByID(256));
        Assert.Null(data.originalSkillMaster.GetOriginalSkillByID(257));
        Assert.NotNull(data.originalSkillMaster.GetOriginalSkillByID(0));
        Assert.NotNull(data.originalSkillMaster.GetOriginalSkillByID(1));
    }

    /// <summary>
    /// Each value breaks the id for a different reason, and all of them must end in the same way:
    /// reading of this table stops and the others carry on.
    /// </summary>
    [Theory]
    [InlineData("x")]       // letters
    [InlineData("")]        // empty field
    [InlineData("70000")]   // out of a 16-bit range
    [InlineData("1.5")]
    public void Malformed_number_stops_that_table_only(string badId)
    {
        // The good rows 95 and 96 surround the bad one, so the result shows both what is kept and
        // where reading stops.
        var items = Item + "\n" + Item.Replace("95,", badId + ",") + "\n" + Item.Replace("95,", "96,") + "\n";
        var (data, log) = Load(new()
        {
            [ItemMaster.ResourcePath] = items,
            [SkillMaster.ResourcePath] = Skill,
            [OriginalSkillMaster.ResourcePath] = OSkill,
        });
        Assert.Single(data.itemMaster.Datas);                  // the row before stays, the row after is not read
        Assert.Null(data.itemMaster.GetItemByID(96));
        Assert.NotNull(data.skillMaster.GetSkillByID(2));      // later tables still load
        Assert.NotNull(data.originalSkillMaster.GetOriginalSkillByID(1));
        Assert.Contains(log, l => l.Contains(ItemMaster.ResourcePath) && l.Contains("line 2") && l.Contains("malformed"));
        // The table is listed as failed although it still holds its first row, so being in
        // FailedTables does not mean being empty.
        Assert.Contains(ItemMaster.ResourcePath, data.FailedTables);
    }

    [Fact]
    public void Malformed_value_in_an_unread_column_fails_the_row()
    {
        var fields = FObj.Split(',');
        // Columns are counted from zero, both in this index and in the log message.
        fields[14] = "bad"; // Karma
        var (data, log) = LoadOne(FieldObjectMaster.ResourcePath, string.Join(",", fields));
        // The row is rejected as a whole, and as it is the only one the table stays empty.
        Assert.Empty(data.fieldObjectMaster.Datas);
        Assert.Single(log, l => l.Contains("column 14"));
    }

    [Fact]
    public void Missing_resource_leaves_table_empty_and_logs()
    {
        var (data, log) = LoadOne(SkillMaster.ResourcePath, Skill);
        Assert.Null(data.itemMaster.GetItemByID(95));
        Assert.Null(data.enemyDataMaster.GetDataByID(1));
        Assert.Empty(data.itemCraftMaster.GetList());
        Assert.NotNull(data.skillMaster.GetSkillByID(2));
        // There are eight tables and one has a text, which leaves seven messages, one for each
        // missing resource.
        Assert.Equal(7, log.Count);
        Assert.Contains(log, l => l.Contains("\"MasterData/EnemyMaster\" not found"));
    }

    [Fact]
    public void Localised_fields_go_through_the_hook_in_order_and_others_stay_verbatim()
    {
        var asked = new List<string>();
        void Translate(string ja, Action<string> store)
        {
            asked.Add(ja);
            // The value is stored before the hook returns, and the marks around it show which
            // fields took their text from the hook.
            store("<" + ja + ">");
        }
        var (data, _) = Load(new()
        {
            [FieldTileMaster.ResourcePath] = Tile,
            [FieldObjectMaster.ResourcePath] = FObj,
            [ItemMaster.ResourcePath] = Item,
            [SkillMaster.ResourcePath] = Skill,
            [EnemyDataMaster.ResourcePath] = Enemy,
            [OriginalSkillMaster.ResourcePath] = OSkill,
        }, Translate);

        // The order follows the loading of the tables: field objects, items, skills, enemies,
        // original skills. An item asks twice, for its name and then for its type name. Tile names
        // and item descriptions are not asked for, so they stay as written.
        Assert.Equal(["木", "鉄の剣", "剣", "剣術", "スライム", "強撃"], asked);
        Assert.Equal("砂", data.fieldTileMaster.Datas[0].Name);
        var sword = data.itemMaster.GetItemByID(95)!;
        Assert.Equal("<鉄の剣>", sword.name);
        Assert.Equal("<剣>", sword.typeName);
        Assert.Equal("よく切れる", sword.infomation);
        Assert.Equal("<剣術>", data.skillMaster.GetSkillByID(2)!.Name);
        Assert.Equal("<スライム>", data.enemyDataMaster.GetDataByID(1)!.Name);
        Assert.Equal("<強撃>", data.originalSkillMaster.GetOriginalSkillByID(1)!.Name);
    }

    [Fact]
    public void Item_kind_texts_for_weapon_and_material()
    {
        // The fixture holds a sword whose skill is present, a material that has no skill, and a
        // fist weapon whose skill row is missing.
        var (data, _) = Load(new()
        {
            [ItemMaster.ResourcePath] = Item + "\n16,強化石,,2,0,0,0,0,0,0,0,1,\n90,拳,,100,0,1,2,3,4,5,0,1,\n",
            [SkillMaster.ResourcePath] = Skill,
        });
        var sword = data.itemMaster.GetItemByID(95)!;
        Assert.Equal("skill : 剣術", sword.SkillName);
        Assert.Equal(" lv : 5", sword.SkillLevelText);
        // Type name, skill text and level text are joined by two spaces each. The level text
        // starts with a space of its own, which makes three before lv.
        Assert.Equal("剣  skill : 剣術   lv : 5\nSTR : 12   VIT : 0  DEX : 2  AGI : 0  INT : 0", sword.StatusText);

        var stone = data.itemMaster.GetItemByID(16)!;
        Assert.Equal("", stone.SkillName);
        Assert.Equal("", stone.SkillLevelText);
        // The skill and level texts are empty here but their separators remain, so four spaces
        // follow the type name.
        Assert.Equal("素材    \nSTR : 0   VIT : 0  DEX : 0  AGI : 0  INT : 0", stone.StatusText);

        // Skill 1 (fist) has no row in this fixture.
        Assert.Equal("", data.itemMaster.GetItemByID(90)!.SkillName);
    }

    /// <summary>
    /// Tiles and objects share one name. Types without a name, including the undefined number 77,
    /// give empty text and do not throw.
    /// </summary>
    [Theory]
    [InlineData(eItemType.Recovery, "回復")]
    [InlineData(eItemType.FieldTile, "配置")]
    [InlineData(eItemType.FieldObject, "配置")]
    [InlineData(eItemType.AcceEar, "イヤリング")]
    [InlineData(eItemType.None, "")]
    [InlineData(eItemType.HairColor, "")]
    [InlineData(eItemType.Shield, "")]
    [InlineData((eItemType)77, "")]
    public void Type_names(eItemType type, string expected) => Assert.Equal(expected, ItemMaster.GetTypeName(type));
}
