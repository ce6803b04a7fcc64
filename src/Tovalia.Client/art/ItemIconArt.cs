/*
 * Paints a 16 × 16 icon for an item on a PixelCanvas, choosing the picture from the item's type
 * and from Japanese words found in its name. PathFor and TryParse turn an ID into an asset path
 * and back. Build looks up a material ramp with MaterialOf, lets the type pick a drawing method,
 * then outlines the canvas and wraps it as an asset. The drawing methods keep no state of their
 * own: they paint onto the canvas they are given, and later calls cover earlier ones, so the order
 * of calls inside them shapes the picture.
 */
using System.Globalization;
using Microsoft.Xna.Framework;
using Tovalia.Shared.Master;
using static Tovalia.Shared.GameDefine;

namespace Tovalia.Client.Art;

/// <summary>
/// 16 × 16 icons of the items that have no world picture of their own (materials, potions, food, dyes, keepsakes
/// and every piece of equipment), one per item master row. The picture follows the row's type and the words of its
/// name (the material and what it is), so a new row gets a fitting icon without code. Ground tiles and field
/// objects show their own world art instead (<see cref="Tovalia.Client.ItemIcons"/>).
/// </summary>
public static class ItemIconArt
{
    /// <summary>
    /// PathFor writes this prefix and TryParse demands it with an ordinal, case-sensitive match, so
    /// both change together.
    /// </summary>
    public const string Prefix = "UI/Icons/Item/";
    /// <summary>
    /// The drawing methods below use fixed coordinates on a 16-texel grid; a new size would not
    /// scale them.
    /// </summary>
    public const int Size = 16;

    /// <summary>
    /// Five digits hold the largest ushort, 65535, so each path has the same length, which TryParse
    /// relies on. ID 42 gives "UI/Icons/Item/00042".
    /// </summary>
    public static string PathFor(ushort itemId) => Prefix + itemId.ToString("00000", CultureInfo.InvariantCulture);

    /// <summary>Types drawn here; tiles and field objects are not.</summary>
    public static bool Draws(eItemType type) => type is not (eItemType.FieldTile or eItemType.FieldObject);

    /// <summary>
    /// The inverse of PathFor. It checks the form of the path, not whether a master row exists for
    /// the ID; Build handles a missing row.
    /// </summary>
    public static bool TryParse(string path, out ushort itemId)
    {
        // The && chain below can stop before ushort.TryParse runs, so the out value has to be set
        // first.
        itemId = 0;
        // The length test turns away unpadded IDs such as "42", NumberStyles.None refuses signs
        // and spaces, and a number above 65535, such as "70000", fails to parse.
        return path.StartsWith(Prefix, StringComparison.Ordinal) && path.Length == Prefix.Length + 5
            && ushort.TryParse(path.AsSpan(Prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out itemId);
    }

    /// <summary>The icon of a master row; without one (an unknown ID) a plain sack, so a list never shows a hole.</summary>
    public static ArtAsset Build(string path, ItemMasterData? item)
    {
        var c = new PixelCanvas(Size, Size);
        // A missing row or a null name becomes an empty string, so the word tests below find
        // nothing instead of throwing.
        var name = item?.name ?? "";
        var m = MaterialOf(name);
        // A missing row counts as Material; with its empty name, every test in Material fails and
        // the sack is drawn.
        switch (item?.type ?? eItemType.Material)
        {
            case eItemType.None: Keepsake(c, name); break;
            case eItemType.Recovery: Potion(c, name); break;
            case eItemType.Material: Material(c, name, m); break;
            case eItemType.Food: Food(c, name); break;
            // Takes the dye colour from the colour word in the name; a dye that names none shows
            // the neutral grey hair ramp.
            case eItemType.HairColor: Bottle(c, m ?? Palette.Hair, Palette.Cloth); break;
            case eItemType.Fist: Glove(c, m ?? Palette.Leather); break;
            case eItemType.Sword: Sword(c, m ?? Palette.Iron); break;
            case eItemType.Axe: Axe(c, m ?? Palette.Stone); break;
            case eItemType.Club: Club(c, m ?? Palette.Bark); break;
            case eItemType.Bow: Bow(c, m ?? Palette.Plank); break;
            case eItemType.Shield: Shield(c, m ?? Palette.Plank); break;
            case eItemType.Fishing: Rod(c); break;
            case eItemType.Head: Head(c, name, m ?? Palette.Leather); break;
            case eItemType.Body: Body(c, name, m ?? Palette.Cloth); break;
            case eItemType.Hand: Gauntlet(c, m ?? Palette.Leather); break;
            case eItemType.Weist: Belt(c, m ?? Palette.Leather); break;
            case eItemType.Leg: Boots(c, m ?? Palette.Leather); break;
            case eItemType.Back: Cape(c, m ?? Palette.FurBrown); break;
            case eItemType.AcceFinger: Ring(c, m ?? Palette.Copper); break;
            case eItemType.AcceHand: Bracelet(c, m ?? Palette.Leather); break;
            case eItemType.AcceNeck: Necklace(c, m ?? Palette.Bone); break;
            case eItemType.AcceEar: Earring(c, m ?? Palette.Silver); break;
            // Also catches the tile and field object types that Draws rejects, since Build does
            // not ask Draws itself.
            default: Sack(c); break;
        }
        // Must come after all drawing: it fills empty texels beside solid ones and tints them from
        // that neighbour. It cannot draw beyond the canvas, so shapes need a free texel at the
        // border to be outlined there.
        c.Outline();
        return ArtAssetBuilder.Single(path, ArtKind.ItemIcon, c, new Vector2(0.5f, 0.5f));
    }

    /// <summary>The material a name speaks of, most specific word first; null when it names none.</summary>
    public static Ramp? MaterialOf(string name)
    {
        (string word, Ramp ramp)[] words =
        [
            ("竜", Palette.Lizard), ("魔術師", Palette.Magic), ("魔石", Palette.Magic), ("水晶", Palette.Crystal),
            ("赤茶", Palette.Clay), ("緑", Palette.Leaf), ("青", Palette.Blue), ("茶", Palette.FurBrown),
            ("金", Palette.Gold), ("銀", Palette.Silver), ("鉄", Palette.Iron), ("銅", Palette.Copper),
            ("骨", Palette.Bone), ("革", Palette.Leather), ("皮", Palette.Leather), ("布", Palette.Cloth),
            ("羽根", Palette.Cloth), ("旅人", Palette.FurBrown), ("複合", Palette.Bone), ("石", Palette.Stone),
            ("木", Palette.Plank),
        ];
        // Table order decides, not the position in the name. "鉄鉱石" matches 鉄 before 石 and gives
        // Iron, and 魔石 has to stand above 石 or it would turn to Stone. Put a new word above any
        // shorter word it contains.
        foreach (var (word, ramp) in words)
            if (name.Contains(word, StringComparison.Ordinal)) return ramp;
        // Null leaves the choice to the caller, which falls back to a ramp that suits the item
        // type.
        return null;
    }

    private static bool Has(string name, string word) => name.Contains(word, StringComparison.Ordinal);

    // ---------------------------------------------------------------- materials and consumables

    private static void Material(PixelCanvas c, string name, Ramp? m)
    {
        // The first matching word wins, so specific words stand above general ones: 鉱石, 強化石 and 魔石
        // all contain 石, which is tested last. Moving 石 up would turn ores and gems into grey
        // lumps.
        if (Has(name, "インゴット")) Ingot(c, m ?? Palette.Iron);
        else if (Has(name, "鉱石")) Ore(c, m ?? Palette.Iron);
        else if (Has(name, "板材")) Planks(c);
        else if (Has(name, "木材") || Has(name, "松材") || Has(name, "芯材")) Log(c, Has(name, "松") ? Palette.Pine : Has(name, "古木") ? Palette.Bark : Palette.Plank);
        else if (Has(name, "木炭")) Lump(c, Palette.Shade);
        else if (Has(name, "強化石")) Gem(c, Palette.Gold);
        else if (Has(name, "魔石") || Has(name, "水晶")) Gem(c, m ?? Palette.Crystal);
        else if (Has(name, "ガラス")) Pane(c);
        else if (Has(name, "綿")) Puff(c);
        else if (Has(name, "糸")) Spool(c);
        else if (Has(name, "布")) Roll(c, Palette.Cloth);
        else if (Has(name, "皮") || Has(name, "革")) Hide(c, Has(name, "なめし") ? Palette.Leather : Palette.FurBrown);
        else if (Has(name, "牙")) Fang(c);
        else if (Has(name, "骨")) Bone(c);
        else if (Has(name, "ゼリー")) { c.Blob(8, 9.5f, 6, 5, Palette.Slime); c.Fill(5, 7, 2, 2, Palette.White); }
        else if (Has(name, "羽根")) Feather(c);
        else if (Has(name, "鱗")) Scale(c);
        else if (Has(name, "砂")) Pile(c, Palette.Sand);
        else if (Has(name, "粘土")) Lump(c, Palette.Clay);
        else if (Has(name, "レンガ")) { c.Box(2, 5, 12, 7, Palette.Brick); c.Line(2, 8, 13, 8, Palette.Brick.Dark); }
        else if (Has(name, "石")) Lump(c, Palette.Stone);
        else Sack(c);
    }

    private static void Potion(PixelCanvas c, string name)
    {
        // Herbs leave here, before a bottle is drawn.
        if (Has(name, "薬草")) { Herb(c); return; }
        // 万能 is tested before 上級, so a name with both gets gold; a name with neither gets red.
        var liquid = Has(name, "万能") ? Palette.Gold : Has(name, "上級") ? Palette.Blue : Palette.Red;
        Bottle(c, liquid, Palette.Ice);
    }

    private static void Food(PixelCanvas c, string name)
    {
        // Dish words come before ingredient words, so a berry pie is drawn as a pie and a mushroom
        // soup as a bowl. Unmatched food ends as a plain straw-coloured loaf shape.
        if (Has(name, "パイ")) { c.Blob(8, 10, 6.5f, 3.5f, Palette.Straw); c.Blob(8, 9, 4, 2, Palette.Purple, dither: false); }
        else if (Has(name, "ベリー")) { c.Blob(5.5f, 10, 3, 3, Palette.Purple); c.Blob(10.5f, 10, 3, 3, Palette.Purple); c.Blob(8, 6.5f, 3, 3, Palette.Red); c.Fill(7, 2, 2, 2, Palette.Leaf.Mid); }
        else if (Has(name, "スープ")) { c.Shape(2, 8, 12, 6, (x, y) => (x - 7.5f) * (x - 7.5f) / 36f + (y - 8f) * (y - 8f) / 30f <= 1, Palette.Plank); c.Fill(3, 8, 10, 2, Palette.FurBrown.Light); }
        else if (Has(name, "キノコ")) { c.Blob(8, 6.5f, 6, 4, Palette.Red); c.Fill(6, 10, 4, 4, Palette.Cloth.Light); c.Fill(5, 5, 2, 1, Palette.White); c.Fill(10, 4, 1, 1, Palette.White); }
        else if (Has(name, "魚")) Fish(c, Has(name, "焼き") ? Palette.Clay : Palette.Ice);
        else if (Has(name, "肉")) { c.Blob(9, 8, 5, 4, Has(name, "焼き") ? Palette.FurBrown : Palette.Red); c.Stroke(2, 13, 5, 10, 2, Palette.Bone); }
        else c.Blob(8, 9, 5, 4.5f, Palette.Straw);
    }

    private static void Keepsake(PixelCanvas c, string name)
    {
        if (Has(name, "王冠"))
        {
            // Polygon vertices lie on texel edges, because texel centres are what gets tested: y
            // from 3 to 13 fills rows 3 to 12.
            c.Polygon([new Vector2(2, 13), new Vector2(2, 5), new Vector2(5, 9), new Vector2(8, 3), new Vector2(11, 9), new Vector2(14, 5), new Vector2(14, 13)], Palette.Gold);
            c.Set(8, 9, Palette.Red.Light);
            return;
        }
        // Any keepsake that is not a crown becomes a gold disc; the darker ring on top suggests a
        // coin's rim.
        c.Blob(8, 8, 6, 6, Palette.Gold, dither: false);
        c.Ring(8, 8, 4.2f, 1, Palette.Gold.Dark);
    }

    // ---------------------------------------------------------------- shapes

    private static void Sack(PixelCanvas c)
    {
        c.Blob(8, 10, 6, 4.5f, Palette.Straw);
        c.Fill(6, 4, 4, 2, Palette.Straw.Mid);
        c.Line(5, 6, 10, 6, Palette.Bark.Mid);
    }

    /// <summary>
    /// Near the base the sides run from about x = 1.25 to 14.75, which fills columns 1 to 14 and
    /// leaves one column on each side for the outline.
    /// </summary>
    private static void Ingot(PixelCanvas c, Ramp m) =>
        c.Polygon([new Vector2(1, 12), new Vector2(4, 6), new Vector2(12, 6), new Vector2(15, 12)], m);

    private static void Ore(PixelCanvas c, Ramp m)
    {
        c.Blob(8, 9, 6.5f, 5, Palette.Stone);
        // The ramp colours just these flecks, so ores of different metals share the same stone
        // body.
        c.Fill(5, 7, 2, 2, m.Light); c.Fill(9, 10, 2, 2, m.Mid); c.Fill(10, 6, 1, 1, m.High); c.Fill(6, 11, 1, 1, m.Light);
    }

    private static void Lump(PixelCanvas c, Ramp m) => c.Blob(8, 9, 6, 4.5f, m);

    private static void Gem(PixelCanvas c, Ramp m)
    {
        c.Polygon([new Vector2(8, 1), new Vector2(13, 7), new Vector2(8, 15), new Vector2(3, 7)], m);
        c.Line(5, 6, 8, 3, m.High);
    }

    private static void Log(PixelCanvas c, Ramp m)
    {
        // The trunk is always bark; the given wood shows on the cut end, which is painted over the
        // stroke's upper right tip.
        c.Stroke(3, 11, 12, 5, 5, Palette.Bark);
        c.Blob(12.5f, 5, 2.4f, 2.4f, m, dither: false);
        c.Set(12, 5, m.Dark);
    }

    private static void Planks(PixelCanvas c)
    {
        c.Box(2, 4, 12, 4, Palette.Plank);
        // The first board ends at row 7 and this one starts at row 9. Outline later fills the
        // empty row 8, which draws the dark gap between them.
        c.Box(2, 9, 12, 4, Palette.Plank);
    }

    private static void Pane(PixelCanvas c)
    {
        c.Box(3, 3, 10, 10, Palette.Ice);
        c.Line(5, 10, 10, 5, Palette.White);
    }

    private static void Puff(PixelCanvas c)
    {
        // Each puff is shaded on its own and covers part of the one before, so the overlaps read
        // as separate tufts.
        c.Blob(6, 9, 4, 3.5f, Palette.Cloth); c.Blob(10, 8, 4, 4, Palette.Cloth); c.Blob(8, 6, 3, 3, Palette.Cloth);
    }

    private static void Spool(PixelCanvas c)
    {
        c.Fill(4, 2, 8, 2, Palette.Plank.Mid); c.Fill(4, 12, 8, 2, Palette.Plank.Mid);
        c.Box(5, 4, 6, 8, Palette.Cloth);
        // Draws threads on rows 5, 7, 9 and 11, across the same columns 5 to 10 as the box
        // beneath.
        for (var y = 5; y < 12; y += 2) c.Line(5, y, 10, y, Palette.Cloth.Dark);
    }

    private static void Roll(PixelCanvas c, Ramp m)
    {
        c.Stroke(3, 11, 12, 5, 6, m);
        c.Blob(12.5f, 5, 2.5f, 2.5f, m, dither: false);
        c.Set(12, 5, Palette.Stone.Mid);
    }

    private static void Hide(PixelCanvas c, Ramp m) =>
        c.Polygon([new Vector2(3, 2), new Vector2(8, 4), new Vector2(13, 2), new Vector2(12, 8), new Vector2(14, 14), new Vector2(8, 12), new Vector2(2, 14), new Vector2(4, 8)], m);

    private static void Bone(PixelCanvas c)
    {
        c.Stroke(4, 12, 12, 4, 2.5f, Palette.Bone);
        // Two knobs at each end of the shaft, without dithering, since a checker pattern would
        // look like noise at this size.
        c.Blob(3.5f, 11, 1.8f, 1.8f, Palette.Bone, dither: false); c.Blob(5, 12.5f, 1.8f, 1.8f, Palette.Bone, dither: false);
        c.Blob(11, 3.5f, 1.8f, 1.8f, Palette.Bone, dither: false); c.Blob(12.5f, 5, 1.8f, 1.8f, Palette.Bone, dither: false);
    }

    private static void Fang(PixelCanvas c) =>
        c.Polygon([new Vector2(4, 2), new Vector2(12, 2), new Vector2(10, 8), new Vector2(6, 15), new Vector2(6, 7)], Palette.Bone);

    private static void Feather(PixelCanvas c)
    {
        c.Polygon([new Vector2(13, 2), new Vector2(10, 9), new Vector2(4, 13), new Vector2(6, 7)], Palette.Cloth);
        // The quill goes on after the vane, so it shows across it and sticks out past the lower
        // tip.
        c.Line(3, 14, 12, 3, Palette.Stone.Mid);
    }

    private static void Scale(PixelCanvas c)
    {
        // The ellipse is centred near the top, so y >= 2 cuts it flat. Shape also calls this test
        // for neighbours outside its bounds; without the cut, the top row would not count as an
        // edge and would miss its light.
        c.Shape(2, 2, 12, 12, (x, y) => (x - 7.5f) * (x - 7.5f) / 36f + (y - 5f) * (y - 5f) / 81f <= 1 && y >= 2, Palette.Lizard);
        c.Line(5, 5, 8, 11, Palette.Lizard.High);
    }

    /// <summary>
    /// The surface drops 0.8 rows per column from the middle: column 7 starts at row 7, columns 1
    /// and 14 at row 12.
    /// </summary>
    private static void Pile(PixelCanvas c, Ramp m) => c.Shape(1, 6, 14, 8, (x, y) => y >= 6 + Math.Abs(x - 7.5f) * 0.8f, m);

    private static void Herb(PixelCanvas c)
    {
        // At x = 8 the stem is centred between two columns, so a width of 1.2 fills columns 7 and
        // 8.
        c.Stroke(8, 14, 8, 6, 1.2f, Palette.Leaf);
        c.Blob(5, 7, 3, 2, Palette.Leaf); c.Blob(11, 6, 3, 2, Palette.Leaf); c.Blob(8, 3.5f, 2, 2.5f, Palette.Leaf);
    }

    private static void Bottle(PixelCanvas c, Ramp liquid, Ramp glass)
    {
        c.Fill(6, 1, 4, 2, Palette.Bark.Mid);
        // Without the corner highlight, which would put two bright texels on a neck just four
        // wide.
        c.Box(6, 3, 4, 3, glass, false);
        c.Blob(8, 10, 5.5f, 5, glass, dither: false);
        // Smaller and lower than the glass blob, so a rim of glass stays visible around the
        // liquid.
        c.Blob(8, 11, 4.5f, 3.5f, liquid);
        c.Set(6, 8, Palette.White);
    }

    private static void Fish(PixelCanvas c, Ramp m)
    {
        c.Blob(7, 8, 5.5f, 3.5f, m);
        c.Polygon([new Vector2(11, 8), new Vector2(15, 4), new Vector2(15, 12)], m);
        c.Set(4, 7, Palette.Ink);
    }

    // ---------------------------------------------------------------- equipment

    private static void Sword(PixelCanvas c, Ramp blade)
    {
        c.Stroke(5, 11, 13.5f, 2.5f, 2.6f, blade);
        // The guard runs at a right angle to the blade and covers its root, so it has to follow
        // the blade stroke.
        c.Stroke(2.5f, 9, 7, 13.5f, 1.8f, Palette.Gold);
        c.Stroke(2, 14, 4.5f, 11.5f, 1.8f, Palette.Bark);
    }

    private static void Axe(PixelCanvas c, Ramp head)
    {
        c.Stroke(4, 14, 11, 3, 1.8f, Palette.Bark);
        c.Polygon([new Vector2(8, 2), new Vector2(14, 3), new Vector2(14, 10), new Vector2(10, 8)], head);
    }

    private static void Club(PixelCanvas c, Ramp m)
    {
        c.Stroke(3, 14, 8, 8, 2, Palette.Bark);
        c.Blob(10.5f, 5.5f, 4, 4, m);
    }

    private static void Bow(PixelCanvas c, Ramp m)
    {
        // The circle is centred in the lower left corner, and Set drops whatever falls off the
        // canvas, leaving roughly a quarter arc as the bow's limb.
        c.Ring(2, 14, 11, 2, m.Mid);
        // Ring takes one flat colour, so a thinner, lighter ring on top stands in for shading.
        c.Ring(2, 14, 11, 0.8f, m.Light);
        c.Line(3, 3, 13, 13, Palette.Cloth.Light);
    }

    private static void Shield(PixelCanvas c, Ramp m)
    {
        c.Polygon([new Vector2(2, 2), new Vector2(14, 2), new Vector2(14, 8), new Vector2(8, 15), new Vector2(2, 8)], m);
        c.Stroke(8, 4, 8, 11, 1.5f, Palette.Gold);
    }

    private static void Rod(PixelCanvas c)
    {
        c.Stroke(2, 14, 13, 2, 1.4f, Palette.Bark);
        c.Line(13, 2, 14, 10, Palette.Cloth.Light);
        // Painted last, so the float covers the end of the fishing line.
        c.Fill(13, 10, 2, 2, Palette.Red.Light);
    }

    private static void Glove(PixelCanvas c, Ramp m)
    {
        // Cuts the two upper corners, columns 3 and 12 on rows 3 and 4, to round the fingertips.
        c.Shape(3, 3, 10, 11, (x, y) => !(y < 5 && (x == 3 || x == 12)), m);
        for (var x = 5; x < 12; x += 2) c.Line(x, 3, x, 6, m.Dark);
        c.Fill(3, 12, 10, 2, m.Dark);
    }

    private static void Head(PixelCanvas c, string name, Ramp m)
    {
        // The same word leads MaterialOf to the Magic ramp, unless the name also contains 竜, which
        // stands first in its table.
        if (Has(name, "魔術師"))
        {
            c.Polygon([new Vector2(9, 1), new Vector2(12, 11), new Vector2(4, 11)], m);
            c.Fill(1, 11, 14, 3, m.Mid);
            return;
        }
        // The upper half of an ellipse centred on row 11; the dark band below then covers its flat
        // base.
        c.Shape(3, 3, 10, 9, (x, y) => (x - 7.5f) * (x - 7.5f) / 25f + (y - 11f) * (y - 11f) / 64f <= 1, m);
        c.Fill(2, 11, 12, 2, m.Dark);
    }

    private static void Body(PixelCanvas c, string name, Ramp m)
    {
        var robe = Has(name, "ローブ");
        // A robe is one flaring piece; other clothes get short sleeves and a straight body.
        c.Polygon(robe
            ? [new Vector2(5, 2), new Vector2(11, 2), new Vector2(14, 15), new Vector2(2, 15)]
            : [new Vector2(1, 4), new Vector2(5, 2), new Vector2(11, 2), new Vector2(15, 4), new Vector2(13, 8), new Vector2(12, 7), new Vector2(12, 14), new Vector2(4, 14), new Vector2(4, 7), new Vector2(3, 8)], m);
        c.Line(8, 3, 8, 13, m.Dark);
    }

    private static void Gauntlet(PixelCanvas c, Ramp m)
    {
        c.Box(5, 2, 6, 7, m);
        c.Shape(4, 8, 9, 6, (x, y) => !(y == 13 && x == 4), m);
    }

    private static void Belt(PixelCanvas c, Ramp m)
    {
        // The notch rising to (8, 8) splits the shape into two legs, so the icon shows trousers
        // with a belt band and buckle painted on top.
        c.Polygon([new Vector2(3, 3), new Vector2(13, 3), new Vector2(14, 14), new Vector2(9, 14), new Vector2(8, 8), new Vector2(7, 14), new Vector2(2, 14)], m);
        c.Fill(3, 3, 10, 2, m.Dark);
        c.Fill(7, 3, 2, 2, Palette.Gold.Light);
    }

    private static void Boots(PixelCanvas c, Ramp m)
    {
        // The test is true even outside the bounds, so Shape finds no edges here and shades by
        // gradient alone.
        c.Shape(4, 2, 5, 12, (_, _) => true, m);
        c.Shape(4, 10, 10, 4, (x, y) => !(y == 10 && x > 10), m);
    }

    private static void Cape(PixelCanvas c, Ramp m)
    {
        c.Polygon([new Vector2(5, 2), new Vector2(11, 2), new Vector2(14, 14), new Vector2(8, 12), new Vector2(2, 14)], m);
        c.Fill(5, 2, 6, 2, Palette.Gold.Mid);
    }

    private static void Ring(PixelCanvas c, Ramp m)
    {
        c.Ring(8, 10, 4, 2, m.Mid);
        c.Ring(8, 10, 4.5f, 0.6f, m.Light);
        // Drawn after the band so the stone covers its top; it is crystal whatever the metal.
        c.Polygon([new Vector2(8, 2), new Vector2(11, 5), new Vector2(8, 7), new Vector2(5, 5)], Palette.Crystal);
    }

    private static void Bracelet(PixelCanvas c, Ramp m)
    {
        c.Ring(8, 8, 5, 2.5f, m.Mid);
        c.Ring(8, 8, 5.6f, 0.6f, m.Light);
    }

    private static void Necklace(PixelCanvas c, Ramp m)
    {
        c.Ring(8, 5, 5, 1, Palette.Silver.Mid);
        // The pendant starts at y = 8, above the chain's lowest point near y = 10, so it hides the
        // join.
        c.Polygon([new Vector2(8, 8), new Vector2(11, 11), new Vector2(8, 15), new Vector2(5, 11)], m);
    }

    private static void Earring(PixelCanvas c, Ramp m)
    {
        // The hook stays silver; the item's material colours the drop, whose top meets the hook at
        // y = 7.
        c.Ring(8, 4, 2.5f, 1, Palette.Silver.Mid);
        c.Blob(8, 11, 3.5f, 4, m);
    }
}
