/*
 * Maps path strings to drawn art. Get looks in the cache and otherwise calls Create, which picks a
 * builder by the path's prefix and takes the rest of the path apart. The static path methods,
 * KnownPaths and MasterPaths write the same path forms that Create reads, so a change to a form
 * must be made on both sides. The cache and the drawing share one lock. A path that is unknown or
 * fails to draw gives null, and that null is cached too.
 */
using System.Globalization;
using Tovalia.Engine;
using Tovalia.Shared;
using Tovalia.Shared.Master;
using static Tovalia.Shared.GameDefine;

namespace Tovalia.Client.Art;

/// <summary>
/// Every generated asset by the path the game asks for. Assets are drawn on first request and kept, so start-up
/// pays nothing for art it never shows. The master tables (when given) decide item kinds and object kinds for
/// fallbacks and list the paths the game can ask for; paths under a master-driven prefix that the tables do not
/// name still get art by their words, so a newer table never shows a hole.
/// </summary>
public sealed class ArtCatalog
{
    public const string TilePrefix = "Field/Tiles/";
    /// <summary>
    /// A null value records a path that gave no art, so it is neither tried nor logged again.
    /// </summary>
    private readonly Dictionary<string, ArtAsset?> cache_ = new(StringComparer.Ordinal);
    /// <summary>
    /// Guards cache_ and is held while an asset is drawn, so two threads asking for one path draw
    /// it once. The lock is re-entrant, so drawing code may ask this catalog for other art on the
    /// same thread.
    /// </summary>
    private readonly object lock_ = new();
    /// <summary>
    /// Null when there are no tables: the builders then get a null type or item, and MasterPaths is
    /// empty.
    /// </summary>
    private readonly MasterData? master_;

    public ArtCatalog(MasterData? master = null) => master_ = master;

    /// <summary>
    /// Filled on the first read of Shared. ItemMaster.csv stands for the whole set of tables: when
    /// it is absent, the catalog is made without them.
    /// </summary>
    private static ArtCatalog? shared_;

    /// <summary>The client's catalog, over the shipped master tables.</summary>
    public static ArtCatalog Shared => shared_ ??= new ArtCatalog(File.Exists(Path.Combine(Assets.Root, "MasterData", "ItemMaster.csv"))
        ? MasterData.LoadFromDirectory(Assets.Root, log: Log.Write) : null);

    /// <summary>
    /// At least two digits: kind 3 gives "Field/Tiles/Tile03" and kind 120 gives
    /// "Field/Tiles/Tile120".
    /// </summary>
    public static string TilePath(int kind) => TilePrefix + "Tile" + kind.ToString("00", CultureInfo.InvariantCulture);
    /// <summary>
    /// The mask must be 1 to 15, as in "Tile03_05". Tile refuses "_00", so a tile without edges
    /// needs the overload without a mask.
    /// </summary>
    public static string TilePath(int kind, int mask) => TilePath(kind) + "_" + mask.ToString("00", CultureInfo.InvariantCulture);
    /// <summary>
    /// Mask 0 gives plain "Water" with no suffix, so callers can pass any mask from 0 to 15.
    /// </summary>
    public static string WaterPath(int landMask = 0) => TilePrefix + "Water" + (landMask == 0 ? "" : "_" + landMask.ToString("00", CultureInfo.InvariantCulture));
    /// <summary>
    /// Five digits, as ParseNumber demands: face 7 ends in "00007".
    /// </summary>
    public static string FacePath(int face) => AvatarArt.FacePrefix + face.ToString("00000", CultureInfo.InvariantCulture);
    /// <summary>
    /// Hair 12 on layer 1 ends in "00012_1"; Create splits it at the last underscore.
    /// </summary>
    public static string HairPath(int hair, int layer) => AvatarArt.HairPrefix + hair.ToString("00000", CultureInfo.InvariantCulture) + "_" + layer;

    public ArtAsset? Get(string path)
    {
        lock (lock_)
        {
            if (cache_.TryGetValue(path, out var hit)) return hit;
            ArtAsset? made;
            // Any exception while drawing costs only this one asset: it is logged and the path
            // counts as having no art.
            try { made = Create(path); }
            catch (Exception e)
            {
                Log.Write($"Art for {path} could not be drawn: {e.Message}");
                made = null;
            }
            cache_[path] = made;
            return made;
        }
    }

    /// <summary>
    /// When this returns false, asset is null in spite of its non-nullable type.
    /// </summary>
    public bool TryGet(string path, out ArtAsset asset)
    {
        asset = Get(path)!;
        return asset is not null;
    }

    /// <summary>
    /// The first frame of the "Idle" clip, or of the first clip when there is no "Idle".
    /// </summary>
    public Sprite? GetSprite(string path) => Get(path)?.Sprite;

    /// <summary>
    /// Every path the game can ask for: the fixed sets (tiles and their edges, faces, hairs, rig, animation sets,
    /// effects, icons, titles) and those the master tables name (field objects, enemies, weapons, armour pieces).
    /// </summary>
    public IReadOnlyList<string> KnownPaths()
    {
        var list = new List<string>();
        // Without tables the tile kinds come from TileArt's own names.
        var kinds = master_?.fieldTileMaster.Datas.Select(t => (int)t.TileID).Distinct().ToList() ?? TileArt.KindNames.Keys.ToList();
        foreach (var k in kinds.Order())
        {
            list.Add(TilePath(k));
            // These kinds get the plain tile and 15 edge variants, one for each non-zero value of
            // a four-bit mask; other sparse kinds get only the plain tile.
            if (TileArt.IsBase(k) || !TileArt.IsSparse(k))
                for (var m = 1; m < 16; m++) list.Add(TilePath(k, m));
        }
        list.Add(WaterPath());
        for (var m = 1; m < 16; m++) list.Add(WaterPath(m));
        list.AddRange(RigLayout.Parts.Select(p => AvatarArt.RigPrefix + p.Name));
        for (var f = 1; f <= AvatarArt.FaceCount; f++) list.Add(FacePath(f));
        for (var h = 1; h <= AvatarArt.HairCount; h++) { list.Add(HairPath(h, 0)); list.Add(HairPath(h, 1)); }
        list.AddRange(RigAnimation.Weapons.Select(RigAnimation.PathFor));
        list.AddRange(EffectArt.Names.Select(n => EffectArt.Prefix + n));
        list.AddRange(IconArt.AllPaths());
        list.AddRange(["Title/Background1", "Title/Background2", "Title/Background3", "Title/Logo"]);
        list.AddRange(MasterPaths());
        // Several table rows can lead to the same path, so repeats are dropped.
        return list.Distinct().ToList();
    }

    /// <summary>The paths the master tables lead the game to load, in table order.</summary>
    public IEnumerable<string> MasterPaths()
    {
        if (master_ is null) yield break;
        foreach (var o in master_.fieldObjectMaster.Datas)
            if (o.Path.Length > 0) yield return FieldObjectArt.Prefix + o.Path;
        foreach (var e in master_.enemyDataMaster.Datas)
            if (e.Path.Length > 0) yield return EnemyArt.PathFor(e.Path);
        // Icons go by item id and not by itemPath, so this loop also covers items whose path is
        // empty, which the next loop skips.
        foreach (var item in master_.itemMaster.Datas)
            if (ItemIconArt.Draws(item.type)) yield return ItemIconArt.PathFor(item.id);
        foreach (var item in master_.itemMaster.Datas)
        {
            var p = item.itemPath;
            if (p.Length == 0) continue;
            // The suffix loop below runs for these types as well; SuffixesFor decides whether they
            // yield pieces too.
            if (IsWeapon(item.type) || item.type == eItemType.Fishing) yield return EquipmentArt.WeaponPrefix + p;
            // The path name is written twice, as folder and as start of the file name: "A" with
            // suffix "B" gives "A/AB", which Create takes apart again.
            foreach (var suffix in EquipmentArt.SuffixesFor(item.type)) yield return EquipmentArt.EquipPrefix + p + "/" + p + suffix;
        }
    }

    /// <summary>
    /// The first matching prefix wins, so a prefix that begins with another one must be tested
    /// before it. A malformed rest gives null and no exception.
    /// </summary>
    private ArtAsset? Create(string path)
    {
        if (path.StartsWith(TilePrefix, StringComparison.Ordinal)) return Tile(path, path[TilePrefix.Length..]);
        if (path.StartsWith(FieldObjectArt.Prefix, StringComparison.Ordinal))
        {
            var p = path[FieldObjectArt.Prefix.Length..];
            if (p.Length == 0) return null;
            // A path missing from the table still gets art: the row is null and Build receives a
            // null type.
            var row = master_?.fieldObjectMaster.Datas.FirstOrDefault(o => o.Path == p);
            return FieldObjectArt.Build(path, p, row?.Type);
        }
        if (path.StartsWith("Enemy/Enemy_", StringComparison.Ordinal))
        {
            // The form is "Enemy/Enemy_X/Enemy_X": three parts, the last two equal, with at least
            // one character after "Enemy_". EnemyArt gets only the "X".
            var parts = path.Split('/');
            if (parts.Length != 3 || parts[1] != parts[2] || parts[1].Length <= "Enemy_".Length) return null;
            return EnemyArt.Build(path, parts[1]["Enemy_".Length..]);
        }
        if (path.StartsWith(EquipmentArt.WeaponPrefix, StringComparison.Ordinal))
        {
            var p = path[EquipmentArt.WeaponPrefix.Length..];
            if (p.Length == 0 || p.Contains('/')) return null;
            // The type is tested along with the path, so an item of another kind with the same
            // itemPath cannot supply the weapon's type.
            var item = master_?.itemMaster.Datas.FirstOrDefault(i => i.itemPath == p && (IsWeapon(i.type) || i.type == eItemType.Fishing));
            return EquipmentArt.BuildWeapon(path, p, item?.type);
        }
        if (path.StartsWith(EquipmentArt.EquipPrefix, StringComparison.Ordinal))
        {
            var parts = path[EquipmentArt.EquipPrefix.Length..].Split('/');
            // For "A/AB" the piece is "A" and the suffix "B"; a file name that does not start with
            // its folder's name is refused.
            if (parts.Length != 2 || parts[0].Length == 0 || !parts[1].StartsWith(parts[0], StringComparison.Ordinal)) return null;
            return EquipmentArt.BuildPiece(path, parts[0], parts[1][parts[0].Length..]);
        }
        if (path.StartsWith(AvatarArt.FacePrefix, StringComparison.Ordinal))
            return ParseNumber(path[AvatarArt.FacePrefix.Length..], out var f) ? AvatarArt.BuildFace(path, f) : null;
        if (path.StartsWith(AvatarArt.HairPrefix, StringComparison.Ordinal))
        {
            var rest = path[AvatarArt.HairPrefix.Length..];
            var cut = rest.LastIndexOf('_');
            if (cut < 0 || !ParseNumber(rest[..cut], out var h) || !int.TryParse(rest[(cut + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var layer)) return null;
            return AvatarArt.BuildHair(path, h, layer);
        }
        if (path.StartsWith(AvatarArt.RigPrefix, StringComparison.Ordinal)) return AvatarArt.BuildPart(path, path[AvatarArt.RigPrefix.Length..]);
        if (path.StartsWith(RigAnimation.Prefix, StringComparison.Ordinal)) return AnimationSet(path);
        if (path.StartsWith(EffectArt.Prefix, StringComparison.Ordinal)) return EffectArt.Build(path, path[EffectArt.Prefix.Length..]);
        if (path.StartsWith(ItemIconArt.Prefix, StringComparison.Ordinal))
            return ItemIconArt.TryParse(path, out var itemId) ? ItemIconArt.Build(path, master_?.itemMaster.GetItemByID(itemId)) : null;
        if (path.StartsWith(IconArt.Prefix, StringComparison.Ordinal)) return IconArt.Build(path);
        if (path.StartsWith(TitleArt.Prefix, StringComparison.Ordinal)) return TitleArt.Build(path);
        return null;
    }

    /// <summary>Five-digit numbers of face and hair names; a byte's range.</summary>
    private static bool ParseNumber(string s, out int value) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value) && s.Length >= 5 && value is >= 0 and <= 255;

    /// <summary>
    /// Splits "Tile03_05" into head "Tile03" and mask 5, then kind 3. Without an underscore the
    /// mask stays 0, meaning no edges.
    /// </summary>
    private static ArtAsset? Tile(string path, string name)
    {
        var cut = name.IndexOf('_');
        var head = cut < 0 ? name : name[..cut];
        var mask = 0;
        if (cut >= 0 && (!int.TryParse(name[(cut + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out mask) || mask is < 1 or > 15)) return null;
        var b = new ArtAssetBuilder(path, ArtKind.Tile) { FrameTime = 0.35f };
        // The pivot is in pixels; the builder divides it by the canvas size, so on a 16 by 16
        // canvas it is the middle.
        var centre = new Microsoft.Xna.Framework.Vector2(8, 8);
        if (head == "Water")
        {
            for (var f = 0; f < TileArt.WaterFrames; f++) b.Add(ArtAsset.DefaultClip, TileArt.Water(f, mask), centre);
            return b.Build();
        }
        // A bare "Tile" leaves empty text, which does not parse. NumberStyles.None also refuses
        // signs and spaces.
        if (!head.StartsWith("Tile", StringComparison.Ordinal) || !int.TryParse(head[4..], NumberStyles.None, CultureInfo.InvariantCulture, out var kind) || kind > ushort.MaxValue)
            return null;
        return b.Add(ArtAsset.DefaultClip, TileArt.Tile(kind, mask), centre).Build();
    }

    /// <summary>
    /// Reads "Sword/CharacterSword" style paths and draws each pose of the set as a frame, with the
    /// poses themselves kept in Data.
    /// </summary>
    private ArtAsset? AnimationSet(string path)
    {
        var parts = path[RigAnimation.Prefix.Length..].Split('/');
        if (parts.Length != 2 || parts[1] != "Character" + parts[0]) return null;
        var set = RigAnimation.Build(parts[0]);
        if (set is null) return null;
        // The set's picture is its attack's hit pose, so a sheet shows what each set does.
        var weaponPath = parts[0] switch
        {
            "Fist" => "Fist_Leather", "Sword" or "DoubleSword" => "Sword_Iron", "Axe" => "Axe_Iron", "Club" => "Club_Wood", _ => "Bow_Wood",
        };
        var b = new ArtAssetBuilder(path, ArtKind.AnimationSet) { Data = set, FrameTime = set.FrameTime };
        foreach (var (clip, poses) in set.Clips)
            foreach (var pose in poses)
            {
                var c = new PixelCanvas(48, 48);
                // The point (24, 44) is both where the figure is placed and the frame's pivot, so
                // the figure keeps its place from frame to frame; change both together.
                // DoubleSword passes its weapon twice, and other sets pass null for the second
                // one.
                RigComposer.Draw(c, new Microsoft.Xna.Framework.Vector2(24, 44), pose,
                    CharacterLook.Layers(this, new CharacterLook(2, 1, 1, weaponPath, parts[0] == "DoubleSword" ? weaponPath : null, null)));
                b.Add(clip, c, new Microsoft.Xna.Framework.Vector2(24, 44));
            }
        return b.Build();
    }
}
