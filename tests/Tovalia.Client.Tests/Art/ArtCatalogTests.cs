/*
 * Checks that ArtCatalog turns resource paths into generated art, both for the paths the shipped
 * master tables lead to and for names no table holds. The tests load the real tables through
 * FindAssets, compare KnownPaths with the naming rules and look paths up through Get. Unknown
 * names of a known kind still get art, while malformed paths give null. Two tests also pass null
 * instead of tables, since drawing by path works without them.
 */
using Tovalia.Client.Art;
using Tovalia.Shared.Master;

namespace Tovalia.Client.Tests.Art;

public class ArtCatalogTests
{
    /// <summary>
    /// Loads the tables on first use and shares them between tests, so tests that never touch it do
    /// not need the assets folder.
    /// </summary>
    private static readonly Lazy<MasterData> master_ = new(() => MasterData.LoadFromDirectory(FindAssets()));

    /// <summary>
    /// Walks up from the test binaries until an assets folder with the item table is found. Looking
    /// for the file and not just the folder name avoids stopping at an unrelated assets folder.
    /// Past the drive root the parent is null, the loop ends and the method throws.
    /// </summary>
    internal static string FindAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (File.Exists(Path.Combine(candidate, "MasterData", "ItemMaster.csv"))) return candidate;
        }
        throw new DirectoryNotFoundException("assets/MasterData not found above the test folder");
    }

    [Fact]
    public void Every_path_the_shipped_tables_lead_to_resolves_to_an_asset()
    {
        var art = new ArtCatalog(master_.Value);
        var paths = art.KnownPaths();
        // Collects the unresolved paths instead of counting them, so a failure shows which ones
        // they are.
        var missing = paths.Where(p => art.Get(p) is null).ToList();
        Assert.Empty(missing);
        // The table-driven paths are among them: spot-check each source table contributes.
        Assert.Contains(paths, p => p.StartsWith("Field/FieldObjects/FObj_", StringComparison.Ordinal));
        Assert.Contains(paths, p => p.StartsWith("Enemy/Enemy_", StringComparison.Ordinal));
        Assert.Contains(paths, p => p.StartsWith("Player/Weapon/", StringComparison.Ordinal));
        Assert.Contains(paths, p => p.StartsWith("Player/Equipments/", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_item_without_world_art_gets_an_icon_of_its_own_and_none_falls_back_to_the_plain_sack()
    {
        var art = new ArtCatalog(master_.Value);
        // The plain sack is the fallback picture, so an item whose pixels equal it has no drawing
        // of its own.
        var sack = ItemIconArt.Build("sack", null).FirstFrame.Canvas.Pixels;
        var drawn = master_.Value.itemMaster.Datas.Where(i => ItemIconArt.Draws(i.type)).ToList();
        // Without this check an empty selection would let the loop pass having tested nothing.
        Assert.NotEmpty(drawn);
        foreach (var item in drawn)
        {
            var path = ItemIconArt.PathFor(item.id);
            Assert.Contains(path, art.KnownPaths());
            var icon = art.Get(path);
            Assert.NotNull(icon);
            Assert.Equal(ArtKind.ItemIcon, icon!.Kind);
            Assert.False(icon.FirstFrame.Canvas.Pixels.SequenceEqual(sack), $"{item.id} {item.name} has no picture of its own");
        }
        // An ID the table does not know still gets a picture, and a malformed path none.
        Assert.NotNull(art.Get(ItemIconArt.PathFor(9999)));
        // The number after the prefix must be well formed: 12 and x0001 are refused, though 9999
        // is accepted without being in the table.
        Assert.Null(art.Get(ItemIconArt.Prefix + "12"));
        Assert.Null(art.Get(ItemIconArt.Prefix + "x0001"));
    }

    [Fact]
    public void Table_paths_follow_the_resource_naming_for_each_row()
    {
        var master = master_.Value;
        var paths = new ArtCatalog(master).KnownPaths().ToHashSet();
        foreach (var o in master.fieldObjectMaster.Datas) Assert.Contains("Field/FieldObjects/FObj_" + o.Path, paths);
        foreach (var e in master.enemyDataMaster.Datas) Assert.Contains($"Enemy/Enemy_{e.Path}/Enemy_{e.Path}", paths);
        // Items with an empty itemPath have no worn art and are skipped. The others need one path
        // per suffix of their type: an itemPath of Iron with the suffix _Body gives
        // Player/Equipments/Iron/Iron_Body.
        foreach (var item in master.itemMaster.Datas.Where(i => i.itemPath.Length > 0))
            foreach (var suffix in EquipmentArt.SuffixesFor(item.type))
                Assert.Contains($"Player/Equipments/{item.itemPath}/{item.itemPath}{suffix}", paths);
    }

    [Theory]
    [InlineData("Player/SpriteMeshs/Face/Face00003")]
    [InlineData("Player/SpriteMeshs/Hair/Hair00008_0")]
    [InlineData("Player/SpriteMeshs/Hair/Hair00008_1")]
    [InlineData("Player/Animations/DoubleSword/CharacterDoubleSword")]
    [InlineData("Player/Animations/Fist/CharacterFist")]
    [InlineData("Effects/BowRangeAttack")]
    [InlineData("Field/Tiles/Tile16")]
    [InlineData("Field/Tiles/Water_15")]
    [InlineData("Title/Logo")]
    // Paths no table names yet still get art by their words or a fallback.
    [InlineData("Field/FieldObjects/FObj_Tree_Birch")]
    [InlineData("Field/FieldObjects/FObj_Something_New")]
    [InlineData("Enemy/Enemy_FrostBat/Enemy_FrostBat")]
    [InlineData("Enemy/Enemy_Zzyzx/Enemy_Zzyzx")]
    [InlineData("Player/Weapon/Hammer_Gold")]
    [InlineData("Player/Equipments/Steel/Steel_LegR2")]
    public void Known_kinds_and_unknown_names_resolve(string path)
    {
        // Each row gets a new catalog, so no result depends on what an earlier row left in the
        // cache.
        Assert.NotNull(new ArtCatalog(master_.Value).Get(path));
    }

    [Theory]
    [InlineData("")]
    [InlineData("Nothing/Here")]
    [InlineData("Enemy/Enemy_Slime/Enemy_Wolf")] // the two halves must name the same enemy
    [InlineData("Enemy/Enemy_/Enemy_")]
    [InlineData("Player/SpriteMeshs/Face/Face00000")] // face 0 is the visual's own default
    [InlineData("Player/SpriteMeshs/Face/Face3")] // numbers are written with five digits
    [InlineData("Player/SpriteMeshs/Hair/Hair00002_2")] // only two layers
    [InlineData("Player/SpriteMeshs/Hair/Hair00002")]
    [InlineData("Player/Equipments/Iron/Iron_Tail")]
    [InlineData("Player/Equipments/Iron/Leather_Body")]
    [InlineData("Player/Animations/Spear/CharacterSpear")]
    [InlineData("Field/Tiles/Tile02_16")]
    [InlineData("Field/Tiles/Tile02_x")]
    [InlineData("Effects/Explosion")]
    [InlineData("UI/Icons/Menu/Nope")]
    public void Malformed_or_unknown_paths_give_nothing_without_throwing(string path)
    {
        var art = new ArtCatalog(master_.Value);
        Assert.Null(art.Get(path));
        // Both lookups must agree: where Get gives null, TryGet gives false.
        Assert.False(art.TryGet(path, out _));
    }

    [Fact]
    public void Generation_is_deterministic_across_catalogs()
    {
        // One catalog has the tables and the other has none, so equal pixels show that the drawing
        // of these paths depends on neither the tables nor the instance.
        var a = new ArtCatalog(master_.Value); var b = new ArtCatalog(null);
        foreach (var path in new[] { "Field/FieldObjects/FObj_Tree_Oak", "Enemy/Enemy_Wolf/Enemy_Wolf", "Field/Tiles/Tile04_05", "Title/Background2" })
            Assert.Equal(a.Get(path)!.Texture.Pixels, b.Get(path)!.Texture.Pixels);
    }

    [Fact]
    public void The_same_path_returns_the_cached_asset()
    {
        var art = new ArtCatalog(null);
        // Compares references, not pixels: a second lookup must return the stored asset and not
        // draw an equal one again.
        Assert.Same(art.Get("Field/Tiles/Tile02"), art.Get("Field/Tiles/Tile02"));
    }
}
