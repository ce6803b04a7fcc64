/*
 * Paints field objects in code and packs them as an ArtAsset, choosing the picture from the words
 * of the object's path. Build splits the path, lets the first word select a painter and later
 * words its variant, and adds each finished canvas as a frame of the default clip. Each painter
 * starts a fresh PixelCanvas, lays parts from back to front and then outlines them; lights add
 * their glow after that. No state is kept between calls, and irregular shapes vary through seeded
 * ArtRandom objects. Coordinates are texels with y growing downward, so call order decides what
 * covers what.
 */
using Microsoft.Xna.Framework;
using Tovalia.Shared;

namespace Tovalia.Client.Art;

/// <summary>
/// Field objects drawn by the words of their master path ("Tree_Oak", "Gate_Iron_Open", "Vein_Gold"). Each stands on
/// its tile: the pivot is the tile's centre, eight texels above the canvas bottom. An unknown path falls back on
/// its object kind, then on a stable pick among generic props, so every path gets art.
/// </summary>
public static class FieldObjectArt
{
    /// <summary>
    /// Build does not strip this prefix; it reads words from objPath alone. With the prefix left
    /// on, the first word would be "field/fieldobjects/fobj", no case would match and the object
    /// would land in Fallback.
    /// </summary>
    public const string Prefix = "Field/FieldObjects/FObj_";
    /// <summary>
    /// Rows between the pivot and the canvas bottom. Most painters use fixed coordinates chosen for
    /// their canvas height, so making a canvas taller without moving its drawing shifts the object
    /// on its tile: a height of 34 puts the pivot at row 26, where Pine lays its shadow.
    /// </summary>
    private const int Foot = 8;

    public static ArtAsset Build(string path, string objPath, GameDefine.eFieldObjectType? type)
    {
        // Lower-casing here lets the cases below and MetalOf compare plain lower-case words.
        // Dropping empty pieces means "Tree__Oak" and "_Tree_Oak" both still give "tree", "oak".
        var words = objPath.ToLowerInvariant().Split('_', '-', ' ').Where(w => w.Length > 0).ToArray();
        bool Has(string w) => words.Contains(w);
        // An empty path, or one made up of separators, leaves no words; the empty head then
        // matches no case and goes to the default branch.
        var head = words.Length > 0 ? words[0] : "";
        // One flag serves both meanings: lit for lamps and torches, open for gates and doors.
        var on = Has("on") || Has("open");
        var b = new ArtAssetBuilder(path, ArtKind.FieldObject);

        // Each call appends one frame to the same clip, so calling it three times makes an
        // animation. The pivot is worked out from the canvas itself, which lets painters use
        // canvases of different sizes.
        void One(PixelCanvas c) => b.Add(ArtAsset.DefaultClip, c, new Vector2(c.Width / 2f, c.Height - Foot));

        switch (head)
        {
            case "tree":
                // The tests run in order and the first hit wins, so "Tree_Dead_Pine" is a pine. An
                // unknown variant word gives the ordinary oak.
                One(Has("pine") ? Pine() : Has("palm") ? Palm() : Has("dead") ? DeadTree() : Has("ancient") ? Oak(true) : Oak(false));
                break;
            // The seed is a fixed word, so all paths starting with "rock" share one shape. Veins
            // pass objPath instead, which lets their outline and ore spots differ from path to
            // path.
            case "rock": One(Rock(16, 15, Palette.Stone, null, "rock")); break;
            case "boulder": One(Rock(24, 22, Palette.Stone, null, "boulder")); break;
            case "vein" or "ore": One(Rock(20, 18, Palette.DarkStone, MetalOf(words) ?? Palette.Iron, objPath)); break;
            case "bush": One(Bush(Has("herb") ? Palette.Grass : Palette.Leaf, Has("herb") ? Palette.FlowerWhite : Palette.FlowerRed, Has("herb"))); break;
            case "plant": One(Cotton()); break;
            case "mushrooms" or "mushroom": One(Mushrooms()); break;
            case "crystal": One(Crystal(Palette.Crystal)); break;
            case "clay": One(Mound(Palette.Clay)); break;
            case "ice": One(Crystal(Palette.Ice, block: true)); break;
            // Has compares whole words: "Hall_Town" gets the stone building, while "TownHall" is
            // the single word "townhall" and gets the timber one unless "town" or "city" follows
            // separately.
            case "townhall" or "town" or "hall": One(TownHall(Has("town") || Has("city"))); break;
            case "sign":
            {
                var stone = Has("stone");
                var sign = Sign(stone);
                // These rectangles repeat the pale panel that Sign fills for the same variant, in
                // canvas texels. Move one and the other must follow, or the text will leave its
                // panel.
                b.TextArea = stone ? new Rectangle(4, 6, 16, 8) : new Rectangle(4, 5, 16, 8);
                One(sign);
                break;
            }
            case "gate" or "door": One(Gate(Has("iron"), on)); break;
            case "lamp" or "light":
                // Lit lamps add three frames and unlit ones a single still, so the frame time set
                // below only matters visually when the lamp is on.
                if (on) for (var f = 0; f < 3; f++) One(Lamp(true, f)); else One(Lamp(false, 0));
                b.FrameTime = 0.2f;
                break;
            case "torch":
                if (on) for (var f = 0; f < 3; f++) One(Torch(true, f)); else One(Torch(false, 0));
                b.FrameTime = 0.12f;
                break;
            case "box" or "chest": One(Chest(Has("iron"))); break;
            case "fence": One(Fence()); break;
            case "wall": One(Wall()); break;
            case "campfire" or "fire":
                for (var f = 0; f < 3; f++) One(Campfire(f));
                b.FrameTime = 0.12f;
                break;
            case "workbench": One(Table(Palette.Plank, TableTop.Tools)); break;
            case "furnace": One(Furnace()); break;
            case "anvil": One(Anvil()); break;
            case "loom": One(Loom()); break;
            case "alchemytable": One(Table(Palette.Bark, TableTop.Flasks)); break;
            case "jewelerbench": One(Table(Palette.Plank, TableTop.Gems)); break;
            case "flowerbed": One(FlowerBed()); break;
            case "bench": One(Bench()); break;
            case "well": One(Well()); break;
            default: One(Fallback(objPath, type, on)); break;
        }
        return b.Build();
    }

    /// <summary>
    /// Takes over when the first word is unknown. The object kind decides first; a null or unlisted
    /// kind falls through to the hash of the path, where remainder 0 gives a rock, 1 a
    /// yellow-berried bush and anything else a crate. The result is one frame, so a lamp chosen
    /// here stays still even when lit.
    /// </summary>
    private static PixelCanvas Fallback(string objPath, GameDefine.eFieldObjectType? type, bool on) => type switch
    {
        GameDefine.eFieldObjectType.Town => TownHall(false),
        GameDefine.eFieldObjectType.Sign => Sign(false),
        GameDefine.eFieldObjectType.Change => Lamp(on, 0),
        GameDefine.eFieldObjectType.Box => Chest(false),
        _ => (ArtRandom.Hash(objPath) % 3) switch
        {
            0 => Rock(16, 15, Palette.Stone, null, objPath),
            1 => Bush(Palette.Leaf, Palette.FlowerYellow, false),
            _ => Crate(),
        },
    };

    /// <summary>
    /// Returns the ramp of the first metal word in path order, so "vein", "gold", "iron" gives
    /// gold. Words must already be lower case. Null means no metal was named and leaves the default
    /// to the caller; Build uses iron.
    /// </summary>
    internal static Ramp? MetalOf(IEnumerable<string> words)
    {
        foreach (var w in words)
            switch (w)
            {
                case "copper" or "bronze": return Palette.Copper;
                case "iron" or "steel": return Palette.Iron;
                case "silver" or "mithril": return Palette.Silver;
                case "gold" or "golden": return Palette.Gold;
                case "crystal": return Palette.Crystal;
            }
        return null;
    }

    // ---- nature ----

    private static PixelCanvas Oak(bool ancient)
    {
        // The ancient tree is not a plain enlargement: canvas, trunk and shadow have their own
        // sizes, and only the crown is scaled, by s. The crown is anchored to the top of the
        // canvas and the trunk to the bottom, so a change of height must keep the two overlapping.
        var w = ancient ? 32 : 24; var h = ancient ? 40 : 32;
        var c = new PixelCanvas(w, h);
        var cx = w / 2f;
        c.GroundShadow(cx, h - Foot, ancient ? 11 : 8, 3);
        var trunkW = ancient ? 7 : 4;
        c.Shape((int)(cx - trunkW / 2f), h - (ancient ? 22 : 18), trunkW, ancient ? 15 : 12, (x, y) => true, Palette.Bark);
        if (ancient)
        {
            // Two roots spread from the trunk's foot, ending two rows below the pivot row (34
            // against 32).
            c.Stroke(cx - 3, h - 9, cx - 7, h - 6, 2.5f, Palette.Bark);
            c.Stroke(cx + 3, h - 9, cx + 7, h - 6, 2.5f, Palette.Bark);
        }
        var leaf = ancient ? Palette.Moss : Palette.Leaf;
        var s = ancient ? 1.35f : 1f;
        // The crown goes on after the trunk and hides its top. The two side blobs come first, then
        // the large middle one, then a small one near the top for relief.
        c.Blob(cx - 5 * s, 14 * s, 6 * s, 5.5f * s, leaf);
        c.Blob(cx + 5 * s, 14 * s, 6 * s, 5.5f * s, leaf);
        c.Blob(cx, 9 * s, 8 * s, 7 * s, leaf);
        c.Blob(cx - 2 * s, 7 * s, 4 * s, 3.5f * s, leaf);
        if (ancient)
        {
            // Five glowing specks zigzag through the crown: x is 8, 12, 16, 20, 24 and y
            // alternates between 16 and 19.
            for (var i = 0; i < 5; i++) c.Set((int)(cx - 8 + i * 4), (int)(16 + (i % 2) * 3), Palette.Glow);
        }
        c.Outline();
        return c;
    }

    private static PixelCanvas Pine()
    {
        var c = new PixelCanvas(20, 34);
        c.GroundShadow(10, 26, 7, 3);
        c.Shape(8, 21, 4, 7, (x, y) => true, Palette.Bark);
        for (var tier = 0; tier < 3; tier++)
        {
            // Tiers run from top to bottom and widen: rows 2 to 12, 8 to 18 and 14 to 24, with
            // half widths 4, 6.5 and 9. Each overlaps the one above by four rows, and being drawn
            // later, covers its lower edge.
            var top = 2 + tier * 6; var bottom = top + 10; var half = 4 + tier * 2.5f;
            c.Polygon([new Vector2(10, top), new Vector2(10 + half, bottom), new Vector2(10 - half, bottom)], Palette.Pine);
            // Dark texels at every third column along the tier's hem suggest hanging needles and
            // keep the tiers apart.
            for (var x = (int)(10 - half) + 1; x < 10 + half - 1; x += 3) c.Set(x, bottom - 1, Palette.Pine.Dark);
        }
        c.Set(9, 3, Palette.Pine.High);
        c.Outline();
        return c;
    }

    private static PixelCanvas Palm()
    {
        var c = new PixelCanvas(26, 34);
        c.GroundShadow(13, 26, 7, 3);
        for (var i = 0; i < 9; i++)
        {
            // The trunk is stacked from two-row slices, bottom first. The sine bends it to the
            // right by up to three texels and back slightly near the top, so it meets the crown
            // point at (16, 9).
            var y = 27 - i * 2; var x = 13 + MathF.Sin(i * 0.3f) * 3;
            c.Shape((int)x - 1, y - 2, 3, 2, (_, _) => true, i % 2 == 0 ? Palette.Bark : Palette.Plank);
        }
        var top = new Vector2(16, 9);
        (float dx, float dy)[] fronds = [(-11, 3), (-8, -4), (0, -7), (8, -4), (10, 4), (-4, 6), (5, 7)];
        foreach (var (dx, dy) in fronds)
        {
            // Each frond is two strokes that bend at 60% of its offset. Lifting the joint by two
            // and dropping the tip by one makes it arch: offset (-11, 3) runs from (16, 9) over
            // (9.4, 8.8) to (5, 13). The outer stroke is thinner, so the frond tapers.
            c.Stroke(top.X, top.Y, top.X + dx * 0.6f, top.Y + dy * 0.6f - 2, 3f, Palette.Grass);
            c.Stroke(top.X + dx * 0.6f, top.Y + dy * 0.6f - 2, top.X + dx, top.Y + dy + 1, 2f, Palette.Grass);
        }
        c.Blob(15, 11, 1.8f, 1.8f, Palette.Bark); c.Blob(18, 11, 1.8f, 1.8f, Palette.Bark);
        c.Outline();
        return c;
    }

    private static PixelCanvas DeadTree()
    {
        var c = new PixelCanvas(22, 30);
        c.GroundShadow(11, 22, 6, 2.5f);
        var bark = Ramp.Of(0x4A3A34, 0x6A5446, 0x8A7260, 0xA8927E);
        // The limbs start on the trunk's centre line and each outer stroke starts where the
        // previous one ended, getting thinner. Moving a joint means changing both strokes that
        // share it.
        c.Stroke(11, 24, 11, 9, 4, bark);
        c.Stroke(11, 15, 5, 9, 2, bark); c.Stroke(5, 9, 3, 5, 1.5f, bark);
        c.Stroke(11, 12, 17, 6, 2, bark); c.Stroke(17, 6, 18, 3, 1.5f, bark);
        c.Stroke(11, 9, 10, 3, 2, bark);
        c.Set(12, 16, bark.Dark); c.Set(12, 17, Palette.Ink);
        c.Outline();
        return c;
    }

    /// <summary>
    /// Draws a jagged dome on a canvas two texels larger than w by h. A null ore leaves plain
    /// stone. The seed feeds one sequence, used first for the outline and then for the ore, so
    /// adding or reordering draws changes the look of existing rocks.
    /// </summary>
    private static PixelCanvas Rock(int w, int h, Ramp stone, Ramp? ore, string seed)
    {
        var c = new PixelCanvas(w + 2, h + 2);
        var rnd = new ArtRandom(seed);
        // The rock's base lies three rows below the pivot row, so the stone sits around the tile's
        // centre rather than behind it. With h = 15 the canvas is 17 high, the pivot row is 9 and
        // the base is 12.
        var cx = (w + 2) / 2f; var base_ = h + 2 - Foot + 3;
        c.GroundShadow(cx, base_ - 1, w / 2f, 2.5f);
        var pts = new List<Vector2>();
        const int n = 9;
        for (var i = 0; i < n; i++)
        {
            // Nine points go from angle pi to two pi. The sine there is zero or negative, which
            // with y pointing down lifts the points above the base; the first and last lie on the
            // base, so the polygon closes with a flat bottom. The random part only shrinks the
            // radii, which start from w / 2 - 1 and h - 4.
            var a = MathF.PI + i * MathF.PI / (n - 1);
            var rx = w / 2f - 1 - rnd.NextFloat() * 1.5f; var ry = h - 4 - rnd.NextFloat() * 2f;
            pts.Add(new Vector2(cx + MathF.Cos(a) * rx, base_ + MathF.Sin(a) * ry));
        }
        c.Polygon(pts, stone);
        // A crease gives the rock a second face.
        c.Line(cx + 1, base_ - h + 6, cx + 3, base_ - 1, stone.Dark);
        c.Line(cx + 2, base_ - h + 6, cx + 4, base_ - 2, stone.Mid);
        if (ore is { } o)
        {
            for (var i = 0; i < 5; i++)
            {
                var x = (int)(cx - w / 3f + rnd.Next((int)(w / 1.5f))); var y = (int)(base_ - 3 - rnd.Next(h - 7));
                // Spots are picked from a rectangle although the stone is a dome, so a pick whose
                // upper-left or lower-right texel misses the stone is dropped. Nothing is retried,
                // so a vein may show fewer than five nuggets.
                if (!c.IsSet(x, y) || !c.IsSet(x + 1, y + 1)) continue;
                c.Set(x, y, o.High); c.Set(x + 1, y, o.Light); c.Set(x, y + 1, o.Mid); c.Set(x + 1, y + 1, o.Dark);
            }
        }
        c.Outline();
        return c;
    }

    private static PixelCanvas Bush(Ramp leaf, Color fruit, bool herb)
    {
        var c = new PixelCanvas(20, 18);
        c.GroundShadow(10, 11, 8, 2.5f);
        c.Blob(6, 10, 5, 4.5f, leaf); c.Blob(14, 10, 5, 4.5f, leaf); c.Blob(10, 7, 6, 5, leaf);
        // The seed depends on the kind of bush and not on its path, so bushes of one kind carry
        // their fruit in the same places.
        var rnd = new ArtRandom(herb ? "herb" : "berry");
        for (var i = 0; i < 6; i++)
        {
            var x = rnd.Range(4, 15); var y = rnd.Range(4, 11);
            if (herb)
            {
                c.Set(x, y, fruit); c.Set(x + 1, y, Palette.FlowerYellow);
            }
            else
            {
                // A berry is three texels: the fruit colour, a darker one to its right as shade
                // and a lighter one above as shine.
                c.Set(x, y, fruit); c.Set(x + 1, y, Palette.Mix(fruit, Palette.Ink, 0.4f)); c.Set(x, y - 1, Palette.Mix(fruit, Palette.White, 0.6f));
            }
        }
        if (herb) { c.Stroke(10, 8, 12, 1, 1.5f, Palette.Grass); c.Stroke(7, 8, 5, 2, 1.5f, Palette.Grass); }
        c.Outline();
        return c;
    }

    private static PixelCanvas Cotton()
    {
        var c = new PixelCanvas(18, 20);
        c.GroundShadow(9, 12, 6, 2);
        (int x, int top)[] stems = [(5, 5), (9, 2), (13, 6)];
        foreach (var (x, top) in stems)
        {
            // The stem ends under the boll, which is painted over its tip. Everything but the root
            // at row 13 is measured from top, so one number sets a plant's height.
            c.Line(x, 13, x, top + 2, Palette.Grass.Dark);
            c.Set(x - 1, top + 6, Palette.Grass.Light); c.Set(x + 1, top + 8, Palette.Grass.Mid);
            c.Blob(x, top + 1, 2.6f, 2.4f, Palette.Cloth);
        }
        c.Outline();
        return c;
    }

    private static PixelCanvas Mushrooms()
    {
        var c = new PixelCanvas(18, 16);
        c.GroundShadow(9, 9, 7, 2);
        // The stem is painted first so that the cap covers its upper end. Calls run from the rear
        // mushroom to the front one, since later ones overlap earlier ones.
        void Shroom(float x, float y, float r, Ramp cap)
        {
            c.Shape((int)(x - 1), (int)y, 3, (int)(r + 1), (_, _) => true, Palette.Cloth);
            // Only the upper part of a circle of radius r is kept, giving a domed cap. Adding 0.5
            // tests the centre of each texel, so the curve comes out even on both sides.
            c.Shape((int)(x - r), (int)(y - r), (int)(r * 2 + 1), (int)r + 1,
                (px, py) => { var dx = (px + 0.5f - x) / r; var dy = (py + 0.5f - y) / r; return dx * dx + dy * dy <= 1f && py < y + 0.5f; }, cap);
            c.Set((int)(x - r / 2), (int)(y - r / 2), Palette.White);
            c.Set((int)(x + r / 3), (int)(y - r + 1), Palette.White);
        }
        Shroom(12, 7, 3.5f, Palette.FurBrown);
        Shroom(6, 6, 4.5f, Palette.Red);
        Shroom(10, 10, 2.5f, Palette.Red);
        c.Outline();
        return c;
    }

    private static PixelCanvas Crystal(Ramp r, bool block = false)
    {
        var c = new PixelCanvas(18, 22);
        c.GroundShadow(9, 14, 7, 2.5f);
        if (block)
        {
            c.Polygon([new Vector2(3, 7), new Vector2(9, 4), new Vector2(15, 6), new Vector2(16, 15), new Vector2(9, 17), new Vector2(2, 15)], r);
            c.Line(9, 5, 9, 16, r.High); c.Line(3, 8, 9, 10, r.Light);
        }
        else
        {
            // Builds a five-sided shard with a fixed base. Lean moves the tip and both shoulders
            // sideways, and the shoulders lie half below the tip. Prism(12, 16, 10, 2.5, 1.5) has
            // its base from x 9.5 to 14.5, shoulders at row 8.5 and tip at (13.5, 6).
            void Prism(float x, float bottom, float hgt, float half, float lean)
            {
                c.Polygon([new Vector2(x - half, bottom), new Vector2(x - half + lean, bottom - hgt + half), new Vector2(x + lean, bottom - hgt),
                    new Vector2(x + half + lean, bottom - hgt + half), new Vector2(x + half, bottom)], r);
                c.Line(x + lean * 0.5f, bottom - hgt + 1, x, bottom - 1, r.High);
            }
            Prism(12, 16, 10, 2.5f, 1.5f);
            Prism(5, 16, 9, 2.5f, -1.5f);
            // The tallest shard comes last so that it stands in front of the two leaning ones.
            Prism(9, 17, 15, 3, 0);
        }
        c.Outline();
        // The glint is set after the outline so that it stays pure white whatever the outline did
        // there.
        c.Set(7, 5, Palette.White);
        return c;
    }

    private static PixelCanvas Mound(Ramp r)
    {
        var c = new PixelCanvas(20, 16);
        c.GroundShadow(10, 10, 8, 2.5f);
        // Keeps the part of an ellipse around (10, 11) that lies above row 11, so the heap has a
        // round top and a flat foot.
        c.Shape(1, 3, 18, 9, (x, y) => { var dx = (x + 0.5f - 10) / 8.5f; var dy = (y + 0.5f - 11) / 7.5f; return dx * dx + dy * dy <= 1 && y < 11; }, r);
        c.Line(5, 8, 8, 7, r.Dark); c.Line(11, 6, 14, 8, r.Light);
        c.Outline();
        return c;
    }

    // ---- buildings and props ----

    private static PixelCanvas TownHall(bool town)
    {
        var w = town ? 44 : 40; var h = town ? 50 : 42;
        var c = new PixelCanvas(w, h);
        var wall = town ? Palette.Stone : Palette.Plank;
        var roof = town ? Palette.RoofBlue : Palette.Roof;
        // All heights are counted upward from this row, three below the pivot row. For the town:
        // ground 45, wall top 27, roof top 13 and flagpole top 6. Raising walls or roof uses up
        // the rows left over the flag, so the canvas height may have to grow too.
        var groundY = h - Foot + 3;
        c.GroundShadow(w / 2f, groundY - 1, w / 2f - 2, 3);
        var wallTop = groundY - (town ? 18 : 15);
        c.Box(4, wallTop, w - 8, groundY - wallTop, wall);
        // Timber gets a full-width seam every third row. Stone gets dots four apart instead;
        // because y moves in threes, y / 3 alternates between odd and even, shifting every other
        // course by two like laid masonry.
        if (!town)
            for (var y = wallTop + 3; y < groundY; y += 3) c.Line(5, y, w - 6, y, wall.Dark);
        else
            for (var y = wallTop + 2; y < groundY; y += 3)
            for (var x = 5 + (y / 3 % 2) * 2; x < w - 5; x += 4) c.Set(x, y, wall.Dark);
        // Roof: a wide gable with shingle rows.
        var roofTop = wallTop - (town ? 14 : 13);
        c.Polygon([new Vector2(w / 2f, roofTop), new Vector2(w - 1, wallTop + 2), new Vector2(0, wallTop + 2)], roof);
        // The step of three flips the parity of y each time, so shingle marks shift by two from
        // row to row. IsSet keeps them on painted texels; without it they would fill the corners
        // beside the gable.
        for (var y = roofTop + 4; y < wallTop + 2; y += 3)
        for (var x = 0; x < w; x += 4)
            if (c.IsSet(x + (y % 2) * 2, y)) c.Set(x + (y % 2) * 2, y, roof.Dark);
        // Door, windows, a gable window and a flag.
        var doorW = 8; var doorX = w / 2 - doorW / 2;
        c.Box(doorX, groundY - 10, doorW, 10, Palette.Bark, false);
        c.Fill(doorX + 2, groundY - 8, doorW - 4, 8, Palette.Mix(Palette.Bark.Dark, Palette.Ink, 0.3f));
        c.Set(doorX + doorW - 3, groundY - 5, Palette.Gold.Light);
        // Both windows are seven wide and leave seven columns free at their side, which keeps the
        // front symmetrical for either building width.
        foreach (var wx in new[] { 7, w - 14 })
        {
            c.Box(wx, wallTop + 4, 7, 6, Palette.Bark, false);
            c.Fill(wx + 1, wallTop + 5, 5, 4, Palette.Glow);
            c.Set(wx + 3, wallTop + 5, Palette.Bark.Mid); c.Line(wx + 1, wallTop + 7, wx + 5, wallTop + 7, Palette.Bark.Mid);
        }
        c.Disc(w / 2f, wallTop - 5, 2.5f, Palette.Glow);
        c.Ring(w / 2f, wallTop - 5, 3f, 1, Palette.Bark.Dark);
        c.Line(w / 2f, roofTop, w / 2f, roofTop - 7, Palette.Bark.Dark);
        c.Polygon([new Vector2(w / 2f + 1, roofTop - 7), new Vector2(w / 2f + 7, roofTop - 5), new Vector2(w / 2f + 1, roofTop - 3)],
            town ? Palette.Gold : Palette.Red);
        c.Outline();
        return c;
    }

    private static PixelCanvas Sign(bool stone)
    {
        var c = new PixelCanvas(24, 26);
        c.GroundShadow(12, 18, 6, 2);
        if (stone)
        {
            // The condition removes a two by two block from each top corner, giving the slab
            // rounded shoulders.
            c.Shape(2, 4, 20, 15, (x, y) => !((x < 4 || x > 19) && (y < 6)), Palette.Stone);
            c.Fill(4, 6, 16, 8, Palette.Stone.Light);
            c.Line(4, 14, 19, 14, Palette.Stone.Dark);
        }
        else
        {
            // The post comes before the board, which hides its upper end.
            c.Shape(10, 12, 4, 9, (_, _) => true, Palette.Bark);
            c.Box(2, 3, 20, 12, Palette.Plank);
            c.Fill(4, 5, 16, 8, Palette.Plank.High);
            c.Set(3, 4, Palette.Bark.Dark); c.Set(20, 4, Palette.Bark.Dark);
        }
        c.Outline();
        return c;
    }

    private static PixelCanvas Gate(bool iron, bool open)
    {
        var c = new PixelCanvas(20, 28);
        var post = iron ? Palette.Stone : Palette.Bark;
        var leaf = iron ? Palette.Iron : Palette.Plank;
        c.GroundShadow(10, 20, 9, 2);
        c.Box(0, 4, 3, 18, post); c.Box(17, 4, 3, 18, post);
        c.Box(0, 2, 3, 3, post.Light == post.Light ? post : post); c.Box(17, 2, 3, 3, post);
        // The posts take columns 0 to 2 and 17 to 19, so the leaves share the fourteen columns
        // between: two of seven when shut. When open, the middle stays unpainted and whatever is
        // behind the gate shows through.
        if (!open)
        {
            if (iron)
            {
                for (var x = 4; x < 17; x += 3) c.Stroke(x, 8, x, 21, 1.5f, leaf);
                c.Line(3, 10, 16, 10, leaf.Dark); c.Line(3, 17, 16, 17, leaf.Dark);
                for (var x = 4; x < 17; x += 3) c.Set(x, 7, leaf.High);
            }
            else
            {
                c.Box(3, 8, 7, 13, leaf); c.Box(10, 8, 7, 13, leaf);
                for (var x = 5; x < 16; x += 2) c.Line(x, 9, x, 19, leaf.Mid);
                c.Line(3, 11, 16, 11, Palette.Bark.Dark); c.Line(3, 17, 16, 17, Palette.Bark.Dark);
                c.Set(9, 14, Palette.Iron.Light); c.Set(10, 14, Palette.Iron.Light);
            }
        }
        else
        {
            // Swung open toward the viewer: each leaf shows as a narrow edge beside its post.
            c.Box(3, 9, 3, 14, leaf); c.Box(14, 9, 3, 14, leaf);
            c.Line(3, 12, 5, 12, leaf.Dark); c.Line(14, 12, 16, 12, leaf.Dark);
        }
        c.Outline();
        return c;
    }

    private static PixelCanvas Lamp(bool lit, int frame)
    {
        var c = new PixelCanvas(16, 34);
        c.GroundShadow(8, 26, 4, 1.5f);
        c.Box(6, 24, 4, 3, Palette.Iron);
        c.Stroke(8, 25, 8, 10, 2, Palette.Iron);
        c.Box(4, 3, 8, 8, Palette.Iron, false);
        c.Fill(5, 4, 6, 6, lit ? Palette.Glow : Palette.Mix(Palette.Iron.Dark, Palette.Ink, 0.3f));
        // The white core hops between rows 5 and 6 as the frame changes, while the halo's radius
        // grows from 7 to 8.4; together they make the flicker.
        if (lit) { c.Fill(6, 5 + frame % 2, 3, 3, Palette.White); }
        c.Polygon([new Vector2(3, 3), new Vector2(8, 0), new Vector2(13, 3)], Palette.Iron);
        c.Outline();
        if (lit) Halo(c, 8, 7, 7 + frame * 0.7f);
        return c;
    }

    private static PixelCanvas Torch(bool lit, int frame)
    {
        var c = new PixelCanvas(12, 28);
        c.GroundShadow(6, 20, 3, 1.2f);
        c.Stroke(6, 21, 6, 10, 2.5f, Palette.Bark);
        c.Box(4, 8, 5, 3, Palette.Iron, false);
        // The flame belongs to the outlined shape, so it is drawn before the outline and the halo
        // after it.
        if (lit) Flame(c, 6, 8, 3.5f, frame);
        c.Outline();
        if (lit) Halo(c, 6, 5, 5 + frame * 0.6f);
        return c;
    }

    private static PixelCanvas Campfire(int frame)
    {
        var c = new PixelCanvas(20, 22);
        c.GroundShadow(10, 14, 8, 2.5f);
        for (var i = 0; i < 6; i++)
        {
            // Six stones stand on a flattened ring, 6.5 wide and 2.5 deep in radius, so the circle
            // looks seen from above at a slant. The logs and flame follow and cover the middle.
            var a = i * MathF.Tau / 6; var x = 10 + MathF.Cos(a) * 6.5f; var y = 14 + MathF.Sin(a) * 2.5f;
            c.Blob(x, y, 1.8f, 1.4f, Palette.Stone);
        }
        c.Stroke(5, 15, 15, 12, 2.5f, Palette.Bark);
        c.Stroke(5, 12, 15, 15, 2.5f, Palette.Bark);
        Flame(c, 10, 12, 5, frame);
        c.Outline();
        Halo(c, 10, 9, 8 + frame * 0.5f);
        return c;
    }

    /// <summary>
    /// Bottom is the row the flame stands on, and size sets its width and height. With size 5 the
    /// outer tongue is 8 wide and 11 high and the inner one 4.5 wide and 6.5 high, so the space
    /// above must fit more than twice the size.
    /// </summary>
    internal static void Flame(PixelCanvas c, float x, float bottom, float size, int frame)
    {
        // Frames 0, 1 and 2 lean the outer tip straight, right and left. The inner tongue leans
        // half as far the other way and the spark twice as far the same way, so the parts do not
        // move as one block.
        var sway = frame switch { 0 => 0f, 1 => 1f, _ => -1f };
        c.Polygon([new Vector2(x - size * 0.8f, bottom), new Vector2(x + sway, bottom - size * 2.2f), new Vector2(x + size * 0.8f, bottom)], Palette.Fire, 0.5f);
        c.Polygon([new Vector2(x - size * 0.45f, bottom), new Vector2(x - sway * 0.5f, bottom - size * 1.3f), new Vector2(x + size * 0.45f, bottom)],
            Ramp.Of(0xF8A03C, 0xFFD46A, 0xFFE48C, 0xFFF6D0), 0.5f);
        c.Set((int)(x + sway * 2), (int)(bottom - size * 2.6f), Palette.Fire.Light);
    }

    /// <summary>A soft translucent glow around a light, drawn after the outline so it stays soft.</summary>
    private static void Halo(PixelCanvas c, float cx, float cy, float radius)
    {
        for (var y = 0; y < c.Height; y++)
        for (var x = 0; x < c.Width; x++)
        {
            var dx = x + 0.5f - cx; var dy = y + 0.5f - cy;
            var d = MathF.Sqrt(dx * dx + dy * dy) / radius;
            // Opaque texels are left alone, so the glow stays around the object instead of tinting
            // it. Other texels are overwritten with one of two strengths: for radius 7, the
            // stronger up to 4.2 texels from the centre, the weaker beyond. The glow ends at the
            // canvas edge if the radius reaches past it.
            if (d >= 1f || c.Get(x, y).A == 255) continue;
            c.Set(x, y, new Color((byte)255, (byte)228, (byte)140, (byte)(d < 0.6f ? 70 : 36)));
        }
    }

    private static PixelCanvas Chest(bool iron)
    {
        var c = new PixelCanvas(18, 18);
        var body = iron ? Palette.Iron : Palette.Plank;
        var band = iron ? Palette.Gold : Palette.Iron;
        c.GroundShadow(9, 11, 8, 2);
        c.Box(1, 7, 16, 7, body);
        c.Shape(1, 2, 16, 6, (x, y) => !((x < 2 || x > 15) && y < 3), body);
        // The seam between lid and body is drawn before the bands and lock, which then run across
        // it unbroken.
        c.Line(1, 7, 16, 7, body.Dark);
        c.Box(4, 2, 2, 12, band, false); c.Box(12, 2, 2, 12, band, false);
        c.Box(7, 6, 4, 4, Palette.Gold, false); c.Set(8, 8, Palette.Ink);
        c.Outline();
        return c;
    }

    private static PixelCanvas Crate()
    {
        var c = new PixelCanvas(16, 18);
        c.GroundShadow(8, 11, 7, 2);
        c.Box(1, 2, 14, 12, Palette.Plank);
        c.Line(2, 3, 13, 12, Palette.Plank.Dark); c.Line(2, 12, 13, 3, Palette.Plank.Dark);
        c.Outline();
        return c;
    }

    private static PixelCanvas Fence()
    {
        var c = new PixelCanvas(18, 20);
        c.GroundShadow(9, 12, 8, 1.5f);
        // The rails span the whole canvas width and come before the posts, so the posts stand in
        // front of them.
        c.Box(0, 5, 18, 2, Palette.Plank, false); c.Box(0, 10, 18, 2, Palette.Plank, false);
        foreach (var x in new[] { 1, 8, 15 })
        {
            c.Box(x, 2, 3, 12, Palette.Bark);
            c.Set(x + 1, 1, Palette.Bark.Light);
        }
        c.Outline();
        return c;
    }

    private static PixelCanvas Wall()
    {
        var c = new PixelCanvas(18, 24);
        c.Box(0, 2, 18, 16, Palette.Stone);
        for (var row = 0; row < 5; row++)
        {
            var y = 2 + row * 3 + 2;
            c.Line(1, y, 16, y, Palette.Stone.Dark);
            // Upright joints start at column 2 or 5 in turn and repeat every six, so each course
            // is shifted by half a brick. They fill the two rows above the course line at y.
            for (var x = (row % 2) * 3 + 2; x < 17; x += 6) c.Line(x, y - 2, x, y - 1, Palette.Stone.Dark);
        }
        c.Fill(1, 2, 16, 1, Palette.Stone.High);
        c.Outline();
        return c;
    }

    /// <summary>
    /// Selects what lies on the shared table. A new value needs its own case in Table, as the
    /// switch there has no default and would leave the top bare.
    /// </summary>
    private enum TableTop { Tools, Flasks, Gems }

    private static PixelCanvas Table(Ramp wood, TableTop top)
    {
        var c = new PixelCanvas(22, 22);
        c.GroundShadow(11, 14, 10, 2);
        c.Box(2, 12, 3, 5, wood); c.Box(17, 12, 3, 5, wood);
        // The board overlaps the top row of the legs. Its upper edge is row 8, so the objects on
        // it are placed to end around there.
        c.Box(0, 8, 22, 5, wood);
        c.Line(1, 12, 20, 12, wood.Dark);
        switch (top)
        {
            case TableTop.Tools:
                c.Stroke(4, 8, 9, 4, 1.5f, Palette.Bark); c.Box(8, 2, 4, 3, Palette.Iron, false); // hammer
                c.Stroke(13, 7, 19, 5, 1.2f, Palette.Silver); // saw blade
                break;
            case TableTop.Flasks:
                c.Blob(6, 5, 2.5f, 2.5f, Palette.Heal); c.Box(5, 1, 2, 2, Palette.Cloth, false);
                c.Blob(12, 5, 2f, 2.5f, Palette.Magic); c.Box(11, 1, 2, 2, Palette.Cloth, false);
                c.Box(16, 3, 3, 5, Palette.Red, false);
                break;
            case TableTop.Gems:
                c.Blob(6, 6, 2, 1.6f, Palette.Crystal); c.Blob(11, 6, 1.6f, 1.6f, Palette.Red); c.Blob(15, 6, 1.8f, 1.6f, Palette.Gold);
                c.Stroke(17, 7, 20, 3, 1, Palette.Iron);
                break;
        }
        c.Outline();
        return c;
    }

    private static PixelCanvas Furnace()
    {
        var c = new PixelCanvas(20, 26);
        c.GroundShadow(10, 18, 9, 2);
        c.Shape(1, 5, 18, 16, (x, y) => !((x < 3 || x > 16) && y < 7), Palette.Stone);
        c.Box(7, 0, 6, 6, Palette.DarkStone);
        c.Shape(5, 11, 10, 8, (x, y) => !(y < 13 && (x < 7 || x > 12)), Ramp.Of(0x36202A, 0x4A2A2E, 0x5A3030, 0x6A3838));
        // The flame is a still, always frame 0. Size 2.5 standing on row 18 puts its tip at 12.5,
        // inside the mouth, which begins at row 11.
        Flame(c, 10, 18, 2.5f, 0);
        for (var y = 7; y < 20; y += 4) c.Line(2, y, 17, y, Palette.Stone.Dark);
        c.Outline();
        return c;
    }

    private static PixelCanvas Anvil()
    {
        var c = new PixelCanvas(20, 20);
        c.GroundShadow(10, 12, 8, 2);
        c.Box(6, 10, 8, 5, Palette.Bark);
        c.Polygon([new Vector2(1, 4), new Vector2(19, 4), new Vector2(18, 7), new Vector2(13, 7), new Vector2(12, 10), new Vector2(8, 10), new Vector2(7, 7), new Vector2(4, 7)], Palette.Iron);
        c.Line(2, 4, 17, 4, Palette.Iron.High);
        c.Outline();
        return c;
    }

    private static PixelCanvas Loom()
    {
        var c = new PixelCanvas(22, 26);
        c.GroundShadow(11, 18, 10, 2);
        c.Box(1, 2, 3, 17, Palette.Plank); c.Box(18, 2, 3, 17, Palette.Plank);
        c.Box(1, 2, 20, 3, Palette.Plank); c.Box(1, 13, 20, 3, Palette.Plank);
        for (var x = 5; x < 18; x += 2) c.Line(x, 5, x, 12, Palette.Cloth.Light);
        // The finished cloth covers the lower threads, leaving bare warp visible only in rows 5 to
        // 8.
        c.Fill(5, 9, 13, 3, Palette.Blue.Light);
        c.Line(5, 9, 17, 9, Palette.Blue.High);
        c.Outline();
        return c;
    }

    private static PixelCanvas FlowerBed()
    {
        var c = new PixelCanvas(20, 18);
        c.Box(1, 8, 18, 6, Palette.Brick);
        c.Fill(2, 8, 16, 2, Palette.Dirt.Mid);
        Color[] colours = [Palette.FlowerRed, Palette.FlowerYellow, Palette.FlowerBlue, Palette.FlowerWhite, Palette.FlowerRed];
        for (var i = 0; i < 5; i++)
        {
            var x = 3 + i * 3.4f; var y = 4 + (i % 2) * 2;
            c.Line(x, y + 1, x, 8, Palette.Leaf.Mid);
            c.Disc(x, y, 1.6f, colours[i]);
            // A yellow flower gets a copper centre because the usual yellow one would not show on
            // it. The loop count must match the number of colours.
            c.Set((int)x, (int)y, Palette.FlowerYellow == colours[i] ? Palette.Copper.Mid : Palette.FlowerYellow);
        }
        c.Outline();
        return c;
    }

    private static PixelCanvas Bench()
    {
        var c = new PixelCanvas(22, 18);
        c.GroundShadow(11, 11, 10, 2);
        c.Box(2, 9, 2, 5, Palette.Bark); c.Box(18, 9, 2, 5, Palette.Bark);
        c.Box(0, 7, 22, 3, Palette.Plank);
        c.Box(1, 1, 20, 3, Palette.Plank);
        c.Box(3, 3, 2, 4, Palette.Bark, false); c.Box(17, 3, 2, 4, Palette.Bark, false);
        c.Outline();
        return c;
    }

    private static PixelCanvas Well()
    {
        var c = new PixelCanvas(22, 32);
        c.GroundShadow(11, 24, 10, 2.5f);
        c.Box(3, 8, 2, 14, Palette.Bark); c.Box(17, 8, 2, 14, Palette.Bark);
        c.Polygon([new Vector2(11, 1), new Vector2(22, 9), new Vector2(0, 9)], Palette.Roof);
        c.Line(5, 12, 17, 12, Palette.Bark.Dark);
        c.Box(10, 12, 2, 4, Palette.Plank, false);
        // The stone ring is drawn after the posts and hides their lower ends, so they seem to
        // stand inside it. The water strip must come later still, as it lies on the ring's top
        // rows.
        c.Shape(1, 16, 20, 10, (x, y) => true, Palette.Stone);
        c.Fill(3, 16, 16, 2, Palette.Water.Dark);
        for (var x = 2; x < 20; x += 4) c.Line(x, 19, x, 25, Palette.Stone.Dark);
        c.Line(1, 21, 20, 21, Palette.Stone.Dark);
        c.Outline();
        return c;
    }
}
