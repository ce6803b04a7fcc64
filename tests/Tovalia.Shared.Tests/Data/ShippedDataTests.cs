/*
 * Checks the shipped tables and translations against each other and against the C# sources, using
 * the repository's real files. The master data is loaded once, on first use, together with its log
 * lines and the texts it handed over for translation. The tests share that result and the cached
 * TSV text, so a test must only read them. The first group checks rows, IDs and the links between
 * tables. The second checks the TSV itself, then looks up master texts, item type names and the
 * literals that TranslateLiteralScanner finds under src.
 */
using System.Text.RegularExpressions;
using Tovalia.Shared.Localize;
using Tovalia.Shared.Master;
using static Tovalia.Shared.GameDefine;

namespace Tovalia.Shared.Tests.Data;

/// <summary>The tables and the localisation record that ship with the game.</summary>
public partial class ShippedDataTests
{
    /// <summary>
    /// The translate callback notes each text and stores it back unchanged, so Data keeps its
    /// Japanese texts and the noted list later shows which records the TSV must have. Log lines are
    /// collected rather than printed, so a test can require that there are none.
    /// </summary>
    private static readonly Lazy<(MasterData data, List<string> log, List<string> translated)> loaded_ = new(() =>
    {
        var log = new List<string>();
        var translated = new List<string>();
        var data = MasterData.LoadFromDirectory(RepoFiles.Assets, (ja, store) =>
        {
            translated.Add(ja);
            store(ja);
        }, log.Add);
        return (data, log, translated);
    });

    private static MasterData Data => loaded_.Value.data;

    private static readonly Lazy<string> tsv_ = new(() => File.ReadAllText(RepoFiles.Asset("Localize/LocalizeText.tsv")));

    /// <summary>
    /// Counts the rows a loader should produce, independently of the loader: lines that are neither
    /// blank nor start with "//". For "// head\n1,a\n\n2,b\n" the result is 2. Trim also makes a
    /// line holding just '\r' count as blank, but the "//" test sees the untrimmed line, so an
    /// indented comment counts as a row.
    /// </summary>
    private static int DataLines(string resourcePath) =>
        File.ReadAllText(RepoFiles.Asset(resourcePath + ".csv"))
            .Split('\n')
            .Count(l => l.Trim().Length > 0 && !l.StartsWith("//", StringComparison.Ordinal));

    [Fact]
    public void Every_table_loads_without_a_log_line_or_a_lost_row()
    {
        // An empty log is not enough by itself: the row counts below also catch a row that was
        // dropped without a message.
        Assert.Empty(loaded_.Value.log);
        Assert.Empty(Data.FailedTables);
        Assert.Equal(DataLines(FieldTileMaster.ResourcePath), Data.fieldTileMaster.Datas.Count);
        Assert.Equal(DataLines(FieldObjectMaster.ResourcePath), Data.fieldObjectMaster.Datas.Count);
        Assert.Equal(DataLines(ItemMaster.ResourcePath), Data.itemMaster.Datas.Count);
        Assert.Equal(DataLines(SkillMaster.ResourcePath), Data.skillMaster.Datas.Count);
        Assert.Equal(DataLines(ItemCraftMaster.ResourcePath), Data.itemCraftMaster.GetList().Count);
        Assert.Equal(DataLines(EnemyDataMaster.ResourcePath), Data.enemyDataMaster.Datas.Count);
        Assert.Equal(DataLines(ItemOptionMaster.ResourcePath), Data.itemOptionMaster.GetList().Count);
        Assert.Equal(DataLines(OriginalSkillMaster.ResourcePath), Data.originalSkillMaster.Datas.Count);
    }

    [Fact]
    public void Ids_are_unique_in_every_table()
    {
        // A repeated ID loads but the later row can never be looked up.
        AssertUnique(Data.fieldTileMaster.Datas.Select(d => (int)d.TileID));
        AssertUnique(Data.fieldObjectMaster.Datas.Select(d => (int)d.FieldObjectID));
        AssertUnique(Data.itemMaster.Datas.Select(d => (int)d.id));
        AssertUnique(Data.skillMaster.Datas.Select(d => (int)d.SkillID));
        AssertUnique(Data.itemCraftMaster.GetList().Select(d => (int)d.id));
        AssertUnique(Data.enemyDataMaster.Datas.Select(d => (int)d.EnemyID));
        AssertUnique(Data.itemOptionMaster.GetList().Select(d => (int)d.id));
        AssertUnique(Data.originalSkillMaster.Datas.Select(d => (int)d.OriginalSkillID));
    }

    /// <summary>
    /// Takes int so that callers can cast their differing ID types to one. IDs 3, 5, 3 form the
    /// groups 3 (two members) and 5 (one), and the message reads "duplicate IDs: 3".
    /// </summary>
    private static void AssertUnique(IEnumerable<int> ids)
    {
        var dup = ids.GroupBy(i => i).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.True(dup.Count == 0, "duplicate IDs: " + string.Join(", ", dup));
    }

    [Fact]
    public void Placeable_items_name_an_existing_tile_or_object()
    {
        // For placeable items skillLevel is not a level but the ID of what gets placed: a tile for
        // FieldTile, an object for FieldObject.
        var tiles = Data.fieldTileMaster.Datas.Select(t => t.TileID).ToHashSet();
        foreach (var item in Data.itemMaster.Datas)
        {
            if (item.type == eItemType.FieldTile)
                Assert.True(tiles.Contains(item.skillLevel), $"item {item.id} places missing tile {item.skillLevel}");
            if (item.type == eItemType.FieldObject)
                Assert.True(Data.fieldObjectMaster.GetDataByID(item.skillLevel) is not null,
                    $"item {item.id} places missing object {item.skillLevel}");
        }
        // Ground creation and the overlay rule need the three base kinds.
        Assert.Subset(tiles, new HashSet<ushort> { 0, 1, 2 });
        // Beyond the base kinds 0, 1 and 2, at least twelve more tile IDs must exist. Tiles is a
        // set, so a repeated ID would not help to reach the number.
        Assert.True(tiles.Count(t => t >= 3) >= 12);
    }

    [Fact]
    public void Recipes_name_existing_products_materials_skills_and_stations()
    {
        var recipes = Data.itemCraftMaster.GetList();
        Assert.True(recipes.Count >= 40);
        foreach (var r in recipes)
        {
            // The messages name both the recipe and the missing ID, because the loop stops at the
            // first failure and the row must be findable from that alone.
            Assert.True(Data.itemMaster.GetItemByID(r.createItemID) is not null, $"recipe {r.id}: missing product {r.createItemID}");
            Assert.NotEmpty(r.materials);
            foreach (var m in r.materials)
                Assert.True(Data.itemMaster.GetItemByID(m) is not null, $"recipe {r.id}: missing material {m}");
            // A missing skill makes the right side null, so this one assertion rejects both an
            // unknown skill ID and a skill of another type.
            Assert.Equal(eSkillType.Craft, Data.skillMaster.GetSkillByID(r.skillID)?.Type);
            // Zero means that the recipe needs no station, so it is accepted without a lookup.
            Assert.True(r.needObject == 0 || Data.fieldObjectMaster.GetDataByID(r.needObject) is not null,
                $"recipe {r.id}: missing station {r.needObject}");
        }
        // The opposite direction of the loop above: a Craft skill that no recipe uses fails too.
        var craftSkills = Data.skillMaster.Datas.Where(s => s.Type == eSkillType.Craft).Select(s => s.SkillID);
        Assert.All(craftSkills, s => Assert.Contains(recipes, r => r.skillID == s));
    }

    [Fact]
    public void Drops_and_switch_targets_exist()
    {
        foreach (var o in Data.fieldObjectMaster.Datas)
        {
            // Zero marks an empty drop slot; without the filter, objects with fewer than three
            // drops would be looked up as item 0.
            foreach (var item in new[] { o.Item1, o.Item2, o.Item3 }.Where(i => i != 0))
                Assert.True(Data.itemMaster.GetItemByID(item) is not null, $"object {o.FieldObjectID} drops missing item {item}");
            // Zero means no skill is tied to the object. Otherwise the skill must exist and be a
            // Gather skill; a missing one gives null and fails.
            if (o.SkillID != 0)
                Assert.Equal(eSkillType.Gather, Data.skillMaster.GetSkillByID(o.SkillID)?.Type);
            if (o.Type == eFieldObjectType.Change)
            {
                // A switchable object turns into its partner, which switches back.
                var next = Data.fieldObjectMaster.GetDataByID((ushort)o.NextPer);
                // Must come before the next line: a missing partner gives null here and fails
                // cleanly, which is what allows the "next!" below.
                Assert.Equal(eFieldObjectType.Change, next?.Type);
                // The link has to be mutual: if object 10 names 11, then 11 must name 10, or the
                // object could not be switched back.
                Assert.Equal(o.FieldObjectID, next!.NextPer);
            }
        }
        foreach (var e in Data.enemyDataMaster.Datas)
            foreach (var item in new[] { e.Item1, e.Item2, e.Item3 }.Where(i => i != 0))
                Assert.True(Data.itemMaster.GetItemByID(item) is not null, $"enemy {e.EnemyID} drops missing item {item}");
    }

    [Fact]
    public void Every_kind_the_game_knows_is_present()
    {
        // The kinds come from the enums themselves, so adding a member makes this test fail until
        // a table row uses it.
        Assert.All(Enum.GetValues<eItemType>(), t => Assert.Contains(Data.itemMaster.Datas, i => i.type == t));
        Assert.All(Enum.GetValues<eFieldObjectType>(), t => Assert.Contains(Data.fieldObjectMaster.Datas, o => o.Type == t));
        Assert.All(Enum.GetValues<eOriginalSkillType>(), t => Assert.Contains(Data.originalSkillMaster.Datas, o => o.Type == t));
        // Stricter than the lines above: an enemy type counts as present just when one of its rows
        // is active.
        Assert.All(Enum.GetValues<eEnemyType>(), t => Assert.Contains(Data.enemyDataMaster.Datas, e => e.EnemyType == t && e.Active));
        // Each of the five stats needs three or more option rows; a stat with two fails and is
        // named in the message.
        foreach (var stat in new[] { eOptionType.STR, eOptionType.VIT, eOptionType.DEX, eOptionType.AGI, eOptionType.INT })
            Assert.True(Data.itemOptionMaster.GetList().Count(o => o.eOptionType == stat) >= 3, $"{stat} needs several tiers");

        Assert.Equal(eItemType.Material, Data.itemMaster.GetItemByID(16)?.type); // the enhancement material
        Assert.True(Data.itemMaster.Datas.Count >= 80);
        Assert.True(Data.fieldObjectMaster.Datas.Count >= 25);
        Assert.True(Data.enemyDataMaster.Datas.Count >= 15);
        // Original-skill IDs select animation states "Skill<n>"; 0 means "none" there.
        Assert.All(Data.originalSkillMaster.Datas, o => Assert.InRange(o.OriginalSkillID, 1, 255));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(1001)]
    public void Skills_the_rules_use_are_open(ushort skillId)
    {
        // Two conditions apply: the skill is found by its ID, and the same skill appears in
        // GetList. A row that can be looked up but is not listed fails.
        var skill = Data.skillMaster.GetSkillByID(skillId);
        Assert.NotNull(skill);
        Assert.Contains(skill, Data.skillMaster.GetList());
    }

    [Fact]
    public void Weapons_and_equipment_are_usable()
    {
        foreach (var item in Data.itemMaster.Datas)
        {
            // A weapon needs both a skill name with exactly this prefix, spaces included, and a
            // path.
            if (IsWeapon(item.type))
            {
                Assert.StartsWith("skill : ", item.SkillName);
                Assert.NotEqual("", item.itemPath);
            }
            // The pattern compares enum values, so a member given a value between Head and Leg
            // falls under this rule and needs a path as well.
            if (item.type is >= eItemType.Head and <= eItemType.Leg)
                Assert.NotEqual("", item.itemPath);
            // For hair colours skillLevel is the colour number, and 1 to 5 are accepted.
            if (item.type == eItemType.HairColor)
                Assert.InRange(item.skillLevel, 1, 5);
        }
    }

    [Fact]
    public void Enemies_grow_stronger_with_distance_level()
    {
        // One group per Area among the active Normal enemies, in rising order. The loop below
        // compares neighbours in this list, so it depends on the sort, while gaps between area
        // numbers do no harm.
        var normal = Data.enemyDataMaster.Datas
            .Where(e => e.Active && e.EnemyType == eEnemyType.Normal)
            .GroupBy(e => e.Area).OrderBy(g => g.Key).ToList();
        Assert.True(normal.Count >= 5, "enemies should appear over several distance levels");
        // Starts at 1 because each group is compared with the one before it. The strongest enemy
        // counts, and equality fails: maximum ATK values of 10, 15, 15 are refused at the third
        // group.
        for (int i = 1; i < normal.Count; i++)
        {
            Assert.True(normal[i].Max(e => e.ATK) > normal[i - 1].Max(e => e.ATK), $"ATK at area {normal[i].Key}");
            Assert.True(normal[i].Max(e => e.Hp) > normal[i - 1].Max(e => e.Hp), $"Hp at area {normal[i].Key}");
        }
        // The groups are sorted, so this holds just when the lowest area is 0.
        Assert.Contains(normal[0], e => e.Area == 0); // something to fight near the start
    }

    // ---- localisation

    private static LocalizeTable Table(GameLanguage language) => new(language, tsv_.Value);

    [Fact]
    public void Every_localised_master_text_has_a_full_record()
    {
        var en = Table(GameLanguage.English);
        var zhs = Table(GameLanguage.ChineseSimplified);
        var zht = Table(GameLanguage.ChineseTraditional);
        // Uses the texts noted while the tables loaded, so a new localised column is covered
        // without a change here. A text counts as missing if even one of the three languages has
        // no record or an empty translation.
        var missing = loaded_.Value.translated
            .Where(ja => ja.Length > 0)
            .Distinct()
            .Where(ja => new[] { en, zhs, zht }.Any(t => string.IsNullOrEmpty(t.GetCache(ja)?.Translation)))
            .ToList();
        Assert.True(missing.Count == 0, "no translation for: " + string.Join(" | ", missing));
    }

    [Fact]
    public void Every_item_type_name_has_a_record()
    {
        // One language is enough, since the check asks whether a record exists, not what it says.
        // Types whose name is empty are left out.
        var en = Table(GameLanguage.English);
        var names = Enum.GetValues<eItemType>().Select(ItemMaster.GetTypeName).Where(n => n.Length > 0);
        Assert.All(names, n => Assert.NotNull(en.GetCache(n)));
    }

    [Fact]
    public void Localisation_file_is_well_formed()
    {
        var text = tsv_.Value;
        // Records are split at '\n' alone, so a '\r' would stay attached to the last field, the
        // final translation.
        Assert.DoesNotContain('\r', text);
        var keys = new HashSet<string>();
        int line = 0;
        foreach (var record in text.Split('\n'))
        {
            // Incremented before the skip below, so blank and comment lines count and the reported
            // number matches the one an editor shows.
            line++;
            if (record.Length == 0 || record.StartsWith("//", StringComparison.Ordinal))
                continue;
            // Field 0 is the Japanese key and fields 1 to 3 are its translations.
            var f = record.Split('\t');
            Assert.True(f.Length == 4, $"line {line}: {f.Length} fields (a record needs 4): {record}");
            Assert.True(f.All(x => x.Length > 0), $"line {line}: empty field: {record}");
            // Translations may end in a space ("Quality: " precedes a number); keys must match code exactly.
            Assert.True(f[0] == f[0].Trim(), $"line {line}: key with surrounding spaces: {record}");
            // Add returns false for a key already in the set, so the second occurrence is the one
            // reported.
            Assert.True(keys.Add(f[0]), $"line {line}: key repeated: {f[0]}");
            // Compared as sets: a translation may reorder or repeat placeholders, but may not drop
            // one, add one or change its format. The message counts columns from 1, hence c + 1.
            var placeholders = Placeholders(f[0]);
            for (int c = 1; c < 4; c++)
                Assert.True(placeholders.SetEquals(Placeholders(f[c])), $"line {line}: placeholders differ in column {c + 1}: {record}");
        }
    }

    // The argument and its format must match; the alignment is the language's own layout ("{0, 4} 年" → "Year {0}").
    [GeneratedRegex(@"\{(\d+)\s*(?:,\s*-?\d+\s*)?(:[^}]*)?\}")]
    private static partial Regex PlaceholderRegex();

    /// <summary>
    /// Joins the argument number and the format, leaving out the alignment: "{0, 4}" gives "0", the
    /// same as "{0}", while "{0,4:D2}" gives "0:D2" and differs from both. A format that is absent
    /// adds an empty string.
    /// </summary>
    private static HashSet<string> Placeholders(string s) =>
        PlaceholderRegex().Matches(s).Select(m => m.Groups[1].Value + m.Groups[2].Value).ToHashSet();

    [Fact]
    public void Every_japanese_literal_passed_to_translate_in_src_has_a_record()
    {
        var en = Table(GameLanguage.English);
        var src = Path.Combine(RepoFiles.Root, "src");
        var sep = Path.DirectorySeparatorChar;
        var missing = new List<string>();
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            // Skips build output, which can hold generated sources. The separators on both sides
            // keep a folder such as "binary" from matching.
            if (file.Contains($"{sep}bin{sep}") || file.Contains($"{sep}obj{sep}"))
                continue;
            foreach (var literal in TranslateLiteralScanner.Extract(File.ReadAllText(file)))
            {
                // Literals can hold line breaks but a TSV key cannot, so Key removes them before
                // the lookup. The message shows them as \n again, keeping each entry on one line.
                if (en.GetCache(TranslateLiteralScanner.Key(literal)) is null)
                    missing.Add($"{Path.GetRelativePath(RepoFiles.Root, file)}: \"{literal.Replace("\n", "\\n")}\"");
            }
        }
        Assert.True(missing.Count == 0, "add these to assets/Localize/LocalizeText.tsv:\n" + string.Join("\n", missing));
    }

    [Fact]
    public void Scanner_finds_literals_in_translate_calls()
    {
        // A raw string, so the \n inside is a backslash and an n, just as the scanner meets it in
        // a real source file; Extract has to turn it into a line break.
        const string source = """
            LocalizeSystem.Instance.SetTranslate("街の名前を\n入力してください", t => label.text = t);
            var s = Localize.GetTranslate( "{0}を取得しました" );
            GetTranslate(@"引き""出す");
            SetTranslate(name, t => x = t);      // not a literal
            GetTranslate("Success !!");          // no Japanese: nothing to translate
            Debug.Log("ログ");                    // not a translate call
            """;
        // Order matters: results come in source order. The doubled quote of the verbatim literal
        // becomes a single one, and the last three lines of the sample yield nothing.
        Assert.Equal(["街の名前を\n入力してください", "{0}を取得しました", "引き\"出す"], TranslateLiteralScanner.Extract(source));
        Assert.Equal("街の名前を入力してください", TranslateLiteralScanner.Key("街の名前を\r\n入力してください"));
    }

    /// <summary>
    /// The first two keys contain a line break although their TSV records cannot, so these cases
    /// pass only if GetTranslate itself ignores it. The Japanese case expects the text back
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData("街の名前を\n入力してください", GameLanguage.English, "Enter a name for your town")]
    [InlineData("看板に表示する\n文章を入力してください", GameLanguage.ChineseTraditional, "請輸入要顯示在告示牌上的文字")]
    [InlineData("世界を広げる", GameLanguage.ChineseSimplified, "扩展世界")]
    [InlineData("世界を広げる", GameLanguage.Japanese, "世界を広げる")]
    public void Shipped_record_answers_multi_line_keys(string ja, GameLanguage language, string expected) =>
        Assert.Equal(expected, Table(language).GetTranslate(ja));
}
