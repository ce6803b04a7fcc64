using Tovalia.Server.Model;
using Tovalia.Shared;
using Tovalia.Shared.Master;

namespace Tovalia.Server.World;

/// <summary>
/// The server's rules read from the master tables: what the generator scatters, what items place,
/// and what a new character starts with. Loaded once per silo; read-only afterwards.
/// </summary>
public sealed class GameRules
{
    public const int StarterMoney = 1000;
    public const int NameMaxLength = 10;
    public const int TownNameMaxLength = 20;
    public const int SignTextMaxLength = 10;
    public const int ChatMaxLength = 40;
    /// <summary>How far from the player a tile or object may be placed, in tiles on each axis.</summary>
    public const int PlaceReach = 12;

    public MasterData Master { get; }
    private readonly List<ushort> overlays_;
    private readonly List<ResourceKind> resources_;
    private WorldGenerator? generator_;
    public IReadOnlyList<(ushort ItemId, int Count)> StarterBag { get; }

    /// <summary>The generator for the world's seed (the world grain keeps the seed).</summary>
    public WorldGenerator GeneratorFor(uint seed)
    {
        var g = generator_;
        if (g is null || g.Seed != seed)
            generator_ = g = new WorldGenerator(seed, overlays_, resources_);
        return g;
    }

    public GameRules(MasterData master)
    {
        Master = master;
        // Resource rows: PopArea is the distance level they appear from, NextPer their relative frequency, and a
        // TileID above ground the overlay they grow on. Those overlays are the natural ones the generator scatters.
        var resourceRows = master.fieldObjectMaster.Datas
            .Where(o => o.Type == GameDefine.eFieldObjectType.AutoCreate)
            .GroupBy(o => o.FieldObjectID).Select(g => g.First()).ToList();
        var known = master.fieldTileMaster.Datas.Select(t => t.TileID).ToHashSet();
        var overlays = resourceRows.Select(o => o.TileID).Where(id => id > WorldGenerator.Ground && known.Contains(id)).Distinct().ToList();
        var resources = resourceRows
            .Select(o => new ResourceKind(o.FieldObjectID, Math.Max(0, o.PopArea), Math.Max(1, o.NextPer), Math.Max(1, o.Hp),
                o.TileID > WorldGenerator.Ground && known.Contains(o.TileID) ? o.TileID : null))
            .ToList();
        overlays_ = overlays;
        resources_ = resources;
        StarterBag = BuildStarterBag(master);
    }

    public static GameRules Load(string assetsRoot, Action<string> log) =>
        new(MasterData.LoadFromDirectory(assetsRoot, null, log));

    public ItemMasterData? Item(ushort id) => Master.itemMaster.GetItemByID(id);

    public FieldObjectData? FieldObject(ushort id) => Master.fieldObjectMaster.GetDataByID(id);

    /// <summary>Is this a tile kind the master knows (ground is always known)?</summary>
    public bool IsKnownTile(ushort tileId) =>
        tileId == WorldGenerator.Ground || Master.fieldTileMaster.Datas.Any(t => t.TileID == tileId);

    /// <summary>Skills a new character knows: the open ones.</summary>
    public IEnumerable<ushort> StarterSkills =>
        Master.skillMaster.Datas.Where(k => k.Open != 0).Select(k => k.SkillID).Distinct();

    /// <summary>The first bag item whose kind places <paramref name="placedId"/> as <paramref name="type"/>.</summary>
    public ItemState? FindPlacer(IEnumerable<ItemState> bag, GameDefine.eItemType type, ushort placedId) =>
        bag.FirstOrDefault(i => Item(i.ItemId) is { } m && m.type == type && m.skillLevel == placedId);

    /// <summary>
    /// Enough to build with from the first minute: two overlay tiles, a town permit, signs, boxes and saplings,
    /// a sword, an axe, a club and some food, each the first such kind in the item table, and the materials of a first recipe.
    /// </summary>
    private static List<(ushort, int)> BuildStarterBag(MasterData master)
    {
        var bag = new List<(ushort, int)>();
        var items = master.itemMaster.Datas.GroupBy(i => i.id).Select(g => g.First()).ToList();
        bag.AddRange(items.Where(i => i.type == GameDefine.eItemType.FieldTile && i.skillLevel > WorldGenerator.Ground)
            .Take(2).Select(i => (i.id, 10)));
        void AddObject(GameDefine.eFieldObjectType type, int count)
        {
            var item = items.FirstOrDefault(i => i.type == GameDefine.eItemType.FieldObject
                && master.fieldObjectMaster.GetDataByID(i.skillLevel)?.Type == type);
            if (item is not null) bag.Add((item.id, count));
        }
        AddObject(GameDefine.eFieldObjectType.Town, 1);
        AddObject(GameDefine.eFieldObjectType.Sign, 3);
        AddObject(GameDefine.eFieldObjectType.Box, 2);
        AddObject(GameDefine.eFieldObjectType.AutoCreate, 3);
        // Something to hold and something to eat, so the bag's use and equip work from the first minute.
        foreach (var type in new[] { GameDefine.eItemType.Sword, GameDefine.eItemType.Axe, GameDefine.eItemType.Club })
            if (items.FirstOrDefault(i => i.type == type) is { } weapon) bag.Add((weapon.id, 1));
        if (items.FirstOrDefault(i => i.type == GameDefine.eItemType.Food) is { } food) bag.Add((food.id, 3));
        // A few enhancement materials, so enhancing works from the first minute.
        if (items.Any(i => i.id == EnhanceRules.MaterialId)) bag.Add((EnhanceRules.MaterialId, 3));
        // Materials for two crafts of the first recipe a beginner can make, so crafting works from the first minute.
        var known = items.Select(i => i.id).ToHashSet();
        if (master.itemCraftMaster.GetList().FirstOrDefault(r => r.skillLevel == 0 && r.materials.Count > 0 && r.materials.All(known.Contains)) is { } recipe)
            foreach (var g in recipe.materials.GroupBy(m => m)) bag.Add((g.Key, g.Count() * 2));
        return bag;
    }

    /// <summary>
    /// Text checks shared by names, town names, signs and chat: length in code points, and nothing that breaks a
    /// line or reorders what others see (control characters, line and paragraph separators, bidirectional overrides).
    /// Counting code points rather than grapheme clusters keeps a "character" from carrying any number of
    /// combining marks, and never counts fewer than the client's input field, which counts UTF-16 units.
    /// </summary>
    public static bool IsValidText(string? text, int minLength, int maxLength)
    {
        if (text is null) return false;
        int n = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (++n > maxLength) return false;
            if (!IsAllowedInText(rune)) return false;
        }
        return n >= minLength;
    }

    private static bool IsAllowedInText(System.Text.Rune rune)
    {
        if (System.Text.Rune.IsControl(rune)) return false;
        int v = rune.Value;
        return v is not (0x2028 or 0x2029) and not (>= 0x202A and <= 0x202E) and not (>= 0x2066 and <= 0x2069)
            && rune != System.Text.Rune.ReplacementChar;
    }
}
