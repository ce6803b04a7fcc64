/*
 * Paints ground, overlay and water tiles pixel by pixel into new PixelCanvas objects. Tile picks a
 * painter by kind, which lays down a base pattern and then marks on top, and finally reworks the
 * sides named in the mask. Water does the same for one animation frame, with foam as its edge. The
 * helpers paint into the canvas they are given, so their order decides what stays visible.
 * Patterns draw their variation from ArtRandom with salts derived from the kind, and coordinates
 * wrap or periods divide 16 where a pattern has to meet itself across a tile border.
 */
using Microsoft.Xna.Framework;

namespace Tovalia.Client.Art;

/// <summary>
/// 16 × 16 field tiles. Base kinds 0–2 are opaque ground; kinds 3 and above are overlays drawn over grass, some
/// with see-through gaps. Textures repeat seamlessly. Edge variants take a four-bit mask of the sides whose
/// neighbour differs (1 north, 2 east, 4 south, 8 west): for ground that is open water (a beach, and a small cliff
/// on the south side), for overlays another kind (a ragged border), for water land (foam).
/// </summary>
public static class TileArt
{
    public const int N = 1, E = 2, S = 4, W = 8;
    public const int WaterFrames = 4;
    /// <summary>
    /// The &amp; 15 wraps, the 16f divisors and the fixed positions below assume a value of 16, so
    /// a new tile size means changing them as well.
    /// </summary>
    private const int T = Palette.TileSize;

    /// <summary>Names of the shipped tile kinds, for labels; other kinds still draw (a hashed pattern).</summary>
    public static readonly IReadOnlyDictionary<int, string> KindNames = new Dictionary<int, string>
    {
        [0] = "Wasteland", [1] = "Rocky", [2] = "Grass", [3] = "Sand", [4] = "Cobble", [5] = "WoodFloor", [6] = "RedFlowers",
        [7] = "YellowFlowers", [8] = "DirtRoad", [9] = "BrickRoad", [10] = "Farmland", [11] = "Snow", [12] = "Gravel",
        [13] = "Moss", [14] = "Marble", [15] = "Carpet", [16] = "BlueFlowers",
    };

    /// <summary>
    /// Decides which edge Tile draws: Shore for these kinds, RaggedEdges or thinned flowers for the
    /// others.
    /// </summary>
    public static bool IsBase(int kind) => kind <= 2;

    /// <summary>Overlays that leave the grass below visible between their marks.</summary>
    public static bool IsSparse(int kind) => kind is 6 or 7 or 16;

    /// <summary>
    /// Builds one tile for a kind and an edge mask; mask 0 gives the plain tile for the middle of
    /// an area.
    /// </summary>
    public static PixelCanvas Tile(int kind, int mask)
    {
        var c = new PixelCanvas(T, T);
        // The seed depends on the kind but not on the mask, so the edge variants of a kind share
        // the same interior and join up. Kind 2 gives 2 * 7919 + 17 = 15855.
        var salt = (uint)(kind * 7919 + 17);
        switch (kind)
        {
            // Speckled sets every pixel, so it must come before the cracks, pebbles and tufts or
            // it would paint over them.
            case 0: Speckled(c, Palette.Wasteland, salt, 0.5f); Cracks(c, salt); Pebbles(c, Palette.Stone, salt, 2); Tufts(c, Palette.Straw, salt, 2); break;
            case 1: Speckled(c, Palette.DarkStone, salt, 0.4f); Pebbles(c, Palette.Stone, salt, 4, big: true); break;
            case 2: Grass(c, salt); break;
            case 3: Speckled(c, Palette.Sand, salt, 0.25f); Ripples(c); break;
            case 4: Cobbles(c, Palette.Stone, salt); break;
            case 5: Planks(c, salt); break;
            // Sparse kinds receive the mask here because the edge step below skips them; they
            // leave out flowers near an edge instead of cutting a border.
            case 6: Flowers(c, Palette.FlowerRed, salt, mask); break;
            case 7: Flowers(c, Palette.FlowerYellow, salt, mask); break;
            case 8: Speckled(c, Palette.Dirt, salt, 0.35f); Pebbles(c, Palette.Wasteland, salt, 3); Tracks(c); break;
            case 9: Bricks(c, salt); break;
            case 10: Furrows(c, salt); break;
            case 11: Speckled(c, Palette.Snow, salt, 0.2f); Sparkles(c, salt); break;
            case 12: Speckled(c, Palette.Dirt, salt, 0.3f); Pebbles(c, Palette.Stone, salt, 9); break;
            case 13: Moss(c, salt); break;
            case 14: Marble(c, salt); break;
            case 15: Carpet(c); break;
            case 16: Flowers(c, Palette.FlowerBlue, salt, mask); break;
            default: Unknown(c, kind); break;
        }
        if (mask != 0)
        {
            // Edges come last since they recolour or clear pixels that the pattern has already
            // drawn.
            if (IsBase(kind)) Shore(c, mask, salt);
            else if (!IsSparse(kind)) RaggedEdges(c, mask, salt);
        }
        return c;
    }

    /// <summary>
    /// Paints one frame of water; landMask names the sides that touch land, and 0 leaves open water
    /// without foam.
    /// </summary>
    public static PixelCanvas Water(int frame, int landMask)
    {
        var c = new PixelCanvas(T, T);
        var r = Palette.Water;
        for (var y = 0; y < T; y++)
        for (var x = 0; x < T; x++)
        {
            // Two sines of weight 0.5 keep the sum between -1 and 1. Each runs through whole
            // cycles over 16 pixels, so the tile repeats, and each shifts a quarter cycle per
            // frame, so the waves are back at their start after four frames. At x = 4, y = 0,
            // frame 0 both sines are 1, wave is 1 and the level is 2.
            var wave = MathF.Sin(MathF.Tau * (x / 16f + frame / (float)WaterFrames) + MathF.Tau * 2 * y / 16f) * 0.5f
                       + MathF.Sin(MathF.Tau * (y / 16f - frame / (float)WaterFrames) + MathF.Tau * x / 16f) * 0.5f;
            var level = wave > 0.88f ? 2 : wave < -0.9f ? 0 : 1;
            c.Set(x, y, r[level]);
        }
        // Little wave crests that drift one pixel per frame.
        for (var i = 0; i < 3; i++)
        {
            // The starting point depends on the crest's index and not on the frame, so a crest
            // keeps its row and shifts only in x; 14 at frame 3 wraps to 17 & 15 = 1.
            var bx = (int)(ArtRandom.Noise(i, 3, 41) * 16); var by = (int)(ArtRandom.Noise(i, 7, 43) * 16);
            var x0 = (bx + frame) & 15;
            c.Set(x0, by, r.High); c.Set((x0 + 1) & 15, by, r.High); c.Set((x0 + 2) & 15, (by + 1) & 15, r.Light);
        }
        if (landMask != 0)
        {
            for (var y = 0; y < T; y++)
            for (var x = 0; x < T; x++)
            {
                var d = EdgeDistance(x, y, landMask);
                // The foam's width varies along the shore and grows by 0.4 on odd frames, so it
                // pulses. With noise 0.5 on frame 0 it is 1.85: distance 0 is white, 1 is High, 2
                // and 3 are Light, and 4 keeps the water.
                var foam = 1.2f + ArtRandom.Noise((x + frame) & 15, y, 5) * 1.3f + (frame % 2) * 0.4f;
                if (d < foam) c.Set(x, y, d < 1 ? Palette.White : r.High);
                else if (d < foam + 1.5f) c.Set(x, y, r.Light);
            }
        }
        return c;
    }

    /// <summary>
    /// Returns the distance in pixels to the nearest side set in the mask, 0 being the border row
    /// itself. For x = 3, y = 10 and mask E | S the distances are 12 and 5, so the result is 5.
    /// With no side set it stays 99, beyond the thresholds the callers compare with.
    /// </summary>
    private static float EdgeDistance(int x, int y, int mask)
    {
        var d = 99f;
        if ((mask & N) != 0) d = MathF.Min(d, y);
        if ((mask & S) != 0) d = MathF.Min(d, T - 1 - y);
        if ((mask & W) != 0) d = MathF.Min(d, x);
        if ((mask & E) != 0) d = MathF.Min(d, T - 1 - x);
        return d;
    }

    /// <summary>
    /// Fills the whole tile with three levels of a ramp; a higher contrast widens both outer bands
    /// and shrinks the middle one.
    /// </summary>
    private static void Speckled(PixelCanvas c, Ramp r, uint salt, float contrast)
    {
        for (var y = 0; y < T; y++)
        for (var x = 0; x < T; x++)
        {
            // Two octaves of wrapped noise give soft patches rather than static.
            var n = ArtRandom.Noise(x, y, salt) * 0.45f + ArtRandom.Noise(x / 4, y / 4, salt + 1) * 0.55f;
            // At contrast 0.5, noise above 0.775 gives level 2, below 0.15 level 0, and the rest
            // level 1.
            var level = n > 1 - contrast * 0.45f ? 2 : n < contrast * 0.3f ? 0 : 1;
            c.Set(x, y, r[level]);
        }
    }

    private static void Grass(PixelCanvas c, uint salt)
    {
        Speckled(c, Palette.Grass, salt, 0.35f);
        var rnd = new ArtRandom(salt);
        for (var i = 0; i < 7; i++)
        {
            // Tufts may start anywhere, so their other pixels wrap with & 15: a root at y = 0 puts
            // its tip at row 15, where it meets the tile above.
            var x = rnd.Next(T); var y = rnd.Next(T);
            // A blade tuft: dark root, light tip toward the top-left light.
            c.Set(x, y, Palette.Grass.Dark);
            c.Set((x + 1) & 15, y, Palette.Grass.Dark);
            c.Set(x, (y - 1) & 15, Palette.Grass.Light);
            c.Set((x + 2) & 15, (y - 1) & 15, Palette.Grass.Mid);
            if (i % 3 == 0) c.Set(x, (y - 2) & 15, Palette.Grass.High);
        }
    }

    private static void Tufts(PixelCanvas c, Ramp r, uint salt, int count)
    {
        var rnd = new ArtRandom(salt + 3);
        for (var i = 0; i < count; i++)
        {
            // These bounds leave room for the offsets of one pixel sideways and two up, so no
            // wrapping is needed.
            var x = rnd.Range(1, 14); var y = rnd.Range(2, 14);
            c.Set(x, y, r.Dark); c.Set(x - 1, y - 1, r.Mid); c.Set(x + 1, y - 1, r.Light); c.Set(x, y - 2, r.Light);
        }
    }

    private static void Pebbles(PixelCanvas c, Ramp r, uint salt, int count, bool big = false)
    {
        var rnd = new ArtRandom(salt + 9);
        for (var i = 0; i < count; i++)
        {
            var x = rnd.Range(1, 13); var y = rnd.Range(1, 13);
            // Small pebbles are one row high, and big ones get more rows and a highlight in the
            // corner.
            var w = big ? rnd.Range(3, 5) : rnd.Range(1, 2); var h = big ? rnd.Range(2, 3) : 1;
            for (var j = 0; j < h; j++)
            for (var k = 0; k < w; k++)
                c.Set(x + k, y + j, r[j == 0 && k < w - 1 ? 2 : 1]);
            if (big) c.Set(x, y, r.High);
            // A dark row just below the pebble serves as its shadow.
            for (var k = 0; k < w; k++) c.Set(x + k, y + h, r.Dark);
        }
    }

    private static void Cracks(PixelCanvas c, uint salt)
    {
        var rnd = new ArtRandom(salt + 5);
        var x = rnd.Range(3, 12); var y = rnd.Range(3, 12);
        for (var i = 0; i < 5; i++)
        {
            c.Set(x, y, Palette.Wasteland.Dark);
            // A first roll of 0 steps right; otherwise a fresh roll picks the step, which favours
            // the right. The crack moves down one row each time, so it has no gaps.
            x += rnd.Range(-1, 1) == 0 ? 1 : rnd.Range(-1, 1); y += 1;
        }
    }

    private static void Ripples(PixelCanvas c)
    {
        for (var x = 0; x < T; x++)
        {
            // One full sine cycle across the tile makes the line meet itself at the border. The
            // offset rounds to -1, 0 or 1, so this ripple stays on rows 3 to 5 with its shadow one
            // below; the second is shifted by five pixels so the two don't run parallel.
            var y1 = 4 + (int)MathF.Round(MathF.Sin(MathF.Tau * x / 16f) * 1.2f);
            c.Set(x, y1, Palette.Sand.Light); c.Set(x, y1 + 1, Palette.Sand.Dark);
            var y2 = 11 + (int)MathF.Round(MathF.Sin(MathF.Tau * (x + 5) / 16f) * 1.2f);
            c.Set(x, y2, Palette.Sand.Light); c.Set(x, y2 + 1, Palette.Sand.Dark);
        }
    }

    private static void Tracks(PixelCanvas c)
    {
        // Two worn wheel ruts along the road.
        for (var x = 0; x < T; x++)
        {
            c.Set(x, 4, Palette.Dirt.Dark); c.Set(x, 11, Palette.Dirt.Dark);
            if (x % 3 == 0) { c.Set(x, 5, Palette.Dirt.Light); c.Set(x, 12, Palette.Dirt.Light); }
        }
    }

    private static void Sparkles(PixelCanvas c, uint salt)
    {
        var rnd = new ArtRandom(salt + 2);
        for (var i = 0; i < 3; i++) c.Set(rnd.Next(T), rnd.Next(T), Palette.White);
        for (var i = 0; i < 3; i++) c.Set(rnd.Next(T), rnd.Next(T), Palette.Snow.Dark);
    }

    private static void Cobbles(PixelCanvas c, Ramp r, uint salt)
    {
        // The dark fill becomes the joints, as stones 7 wide are set 8 apart and leave one pixel
        // between them.
        c.FillAll(r.Dark);
        // Four stones per tile, the second row offset, so the joints never line up.
        (int x, int y, int w, int h)[] stones = [(0, 0, 7, 7), (8, 0, 7, 7), (-4, 8, 7, 7), (4, 8, 7, 7), (12, 8, 7, 7)];
        foreach (var (sx, sy, w, h) in stones)
        for (var j = 0; j < h; j++)
        for (var i = 0; i < w; i++)
        {
            // Leaving out the four corner pixels rounds the stone.
            if ((i == 0 || i == w - 1) && (j == 0 || j == h - 1)) continue;
            var level = j == 0 || i == 0 ? 2 : j == h - 1 || i == w - 1 ? 0 : 1;
            if (level == 1 && ArtRandom.Noise((sx + i) & 15, sy + j, salt) > 0.8f) level = 2;
            if (j == 1 && i == 1) level = 3;
            // Wrapping sends the stones at -4 and 12 to the same columns, 12 to 15 and 0 to 2, so
            // these two entries form one stone that crosses the border.
            c.Set((sx + i) & 15, sy + j, r[level]);
        }
    }

    private static void Planks(PixelCanvas c, uint salt)
    {
        var r = Palette.Plank;
        for (var y = 0; y < T; y++)
        for (var x = 0; x < T; x++)
        {
            // Boards are four rows high, and their end seams fall at x = 3, 10, 1 and 8, so seams
            // of neighbouring boards don't line up.
            var row = y / 4; var seam = (row * 7 + 3) % 16;
            var level = y % 4 == 3 ? 0 : y % 4 == 0 ? 2 : 1;
            if (x == seam) level = 0;
            // Dividing x by 3 stretches the noise into short streaks of grain; the board's edges
            // and seams keep their level.
            if (level == 1 && ArtRandom.Noise(x / 3, y, salt) > 0.75f) level = 2;
            c.Set(x, y, r[level]);
        }
        for (var row = 0; row < 4; row++) c.Set(((row * 7 + 3) % 16 + 2) & 15, row * 4 + 1, r.Dark); // nail
    }

    private static void Bricks(PixelCanvas c, uint salt)
    {
        var r = Palette.Brick;
        for (var y = 0; y < T; y++)
        for (var x = 0; x < T; x++)
        {
            // Odd rows shift by half a brick: the upright joint is at x = 7 and 15 in row 0, and
            // at x = 3 and 11 in row 1.
            var row = y / 4; var off = row % 2 == 0 ? 0 : 4;
            var bx = (x + off) % 8; var by = y % 4;
            var level = by == 3 || bx == 7 ? 0 : by == 0 || bx == 0 ? 2 : 1;
            // Level 0 is drawn in the mortar colour, so these random pixels look like chips in the
            // brick.
            if (level == 1 && ArtRandom.Noise(x, y, salt) > 0.85f) level = 0;
            c.Set(x, y, level == 0 ? Palette.Mix(r.Dark, Palette.Stone.Mid, 0.35f) : r[level]);
        }
    }

    private static void Furrows(PixelCanvas c, uint salt)
    {
        var r = Palette.Dirt;
        for (var y = 0; y < T; y++)
        for (var x = 0; x < T; x++)
        {
            var level = (y % 4) switch { 0 => 2, 1 => 1, 2 => 0, _ => 0 };
            if (level == 1 && ArtRandom.Noise(x, y, salt) > 0.7f) level = 2;
            // The fourth row of each furrow is mixed with ink to go darker than the ramp's own
            // Dark.
            c.Set(x, y, y % 4 == 3 ? Palette.Mix(r.Dark, Palette.Ink, 0.25f) : r[level]);
        }
    }

    private static void Moss(PixelCanvas c, uint salt)
    {
        Speckled(c, Palette.Moss, salt, 0.4f);
        var rnd = new ArtRandom(salt);
        for (var i = 0; i < 4; i++)
        {
            var x = rnd.Next(T); var y = rnd.Next(T);
            c.Set(x, y, Palette.Moss.High); c.Set((x + 1) & 15, y, Palette.Moss.Light); c.Set(x, (y + 1) & 15, Palette.Moss.Light);
        }
    }

    private static void Marble(PixelCanvas c, uint salt)
    {
        var r = Palette.Marble;
        for (var y = 0; y < T; y++)
        for (var x = 0; x < T; x++)
        {
            var lx = x % 8; var ly = y % 8;
            // Joints are tested first, so they run unbroken through the lit top and left edges of
            // the 8 × 8 slabs.
            var level = lx == 7 || ly == 7 ? 0 : lx == 0 || ly == 0 ? 3 : 2;
            c.Set(x, y, r[level]);
        }
        // A soft vein crossing each slab.
        for (var i = 0; i < 16; i++)
        {
            var y = (int)(3 + MathF.Sin(i * 0.7f + salt) * 2 + i / 3f) & 15;
            // The vein skips joint pixels, so the slabs still read as separate.
            if (i % 8 != 7 && y % 8 != 7) c.Set(i, y, r.Mid);
        }
    }

    private static void Carpet(PixelCanvas c)
    {
        var r = Palette.Red;
        for (var y = 0; y < T; y++)
        for (var x = 0; x < T; x++)
        {
            // Measuring from 7.5, between the two middle pixels, makes the rings symmetrical. The
            // sum dx + dy is a whole number from 1 to 15, so the gold ring is exactly 6, the
            // centre 1 and 2, and the dark corners 10 and up.
            var dx = Math.Abs(x - 7.5f); var dy = Math.Abs(y - 7.5f);
            var diamond = dx + dy;
            Color col = r.Mid;
            if (diamond is > 5 and < 6.2f) col = Palette.Gold.Light;
            else if (diamond < 2.2f) col = Palette.Gold.Mid;
            else if (diamond > 9.5f) col = r.Dark;
            else if ((x + y) % 4 == 0 && diamond < 5) col = r.Light;
            c.Set(x, y, col);
        }
    }

    private static void Flowers(PixelCanvas c, Color petal, uint salt, int mask)
    {
        var rnd = new ArtRandom(salt);
        var dark = Palette.Mix(petal, Palette.Ink, 0.35f);
        var light = Palette.Mix(petal, Palette.White, 0.45f);
        for (var i = 0; i < 9; i++)
        {
            // Flowers sit on a 3 × 3 grid with a spacing of 5, moved by up to one pixel; i = 5
            // starts from (12, 7). Petals and leaves then stay within 0 to 15.
            var x = 2 + (i % 3) * 5 + rnd.Range(-1, 1); var y = 2 + (i / 3) * 5 + rnd.Range(-1, 1);
            // The skip comes after both rolls, so dropping one flower doesn't move the others, and
            // the variants of a kind match.
            if (mask != 0 && EdgeDistance(x, y, mask) < 2) continue;
            c.Set(x, y + 2, Palette.Leaf.Mid); c.Set(x + 1, y + 2, Palette.Leaf.Dark); c.Set(x - 1, y + 1, Palette.Leaf.Light);
            c.Set(x, y - 1, light); c.Set(x - 1, y, light); c.Set(x + 1, y, petal); c.Set(x, y + 1, dark); c.Set(x + 1, y + 1, dark); c.Set(x - 1, y - 1, petal);
            // Yellow flowers get a copper centre, as a yellow one would vanish among the petals.
            c.Set(x, y, Palette.FlowerYellow == petal ? Palette.Copper.Mid : Palette.FlowerYellow);
        }
    }

    private static void Unknown(PixelCanvas c, int kind)
    {
        var ramps = Palette.Ramps.Values.ToArray();
        // The name's hash picks the ramp, so a kind keeps its colour as long as the order and
        // number of Palette.Ramps stay the same.
        var r = ramps[(int)(ArtRandom.Hash("tile" + kind) % (ulong)ramps.Length)];
        Speckled(c, r, (uint)kind, 0.5f);
        for (var i = 0; i < T; i += 4) { c.Set(i, i, r.High); c.Set((i + 2) & 15, (i + 1) & 15, r.Dark); }
    }

    private static void Shore(PixelCanvas c, int mask, uint salt)
    {
        for (var y = 0; y < T; y++)
        for (var x = 0; x < T; x++)
        {
            // The south face shows as a low earth cliff (the view looks down from the south); other sides as a beach.
            if ((mask & S) != 0 && y >= T - 4)
            {
                // Runs from 0 at row 12, the lit lip, to 3 at row 15, the dark foot. The cliff
                // wins over the beach in the corners, because the loop moves on before the sand is
                // drawn.
                var depth = y - (T - 4);
                c.Set(x, y, depth == 0 ? Palette.Dirt.Light : depth == 3 ? Palette.Mix(Palette.Dirt.Dark, Palette.Ink, 0.4f)
                    : (x + depth) % 5 == 0 ? Palette.Dirt.Dark : Palette.Dirt.Mid);
                continue;
            }
            // South is removed so that no sand forms above the cliff; with south alone the
            // distance is 99 and the ground stays as it was.
            var d = EdgeDistance(x, y, mask & ~S);
            // With noise 0.4 the sand reaches 2.8: distance 0 is Mid, 1 and 2 are lighter sand, 3
            // is half sand and half ground, and 4 is unchanged.
            var sand = 2.2f + ArtRandom.Noise(x, y, salt + 77) * 1.5f;
            if (d < 1) c.Set(x, y, Palette.Sand.Mid);
            else if (d < sand) c.Set(x, y, Palette.Sand[(x + y) % 7 == 0 ? 3 : 2]);
            else if (d < sand + 1) c.Set(x, y, Palette.Mix(c.Get(x, y), Palette.Sand.Mid, 0.5f));
        }
    }

    /// <summary>
    /// Eats into the overlay along the masked sides, so that what lies below shows through the
    /// cleared pixels.
    /// </summary>
    private static void RaggedEdges(PixelCanvas c, int mask, uint salt)
    {
        var src = c.Clone();
        for (var y = 0; y < T; y++)
        for (var x = 0; x < T; x++)
        {
            var d = EdgeDistance(x, y, mask);
            // With noise 0.5 the cut is 1.3: distances 0 and 1 are cleared, 2 is darkened as an
            // outline, and 3 keeps its colour.
            var cut = 0.6f + ArtRandom.Noise(x, y, salt + 31) * 1.4f;
            if (d < cut) c.Clear(x, y);
            else if (d < cut + 1) c.Set(x, y, Palette.Mix(src.Get(x, y), Palette.Ink, 0.35f));
        }
    }
}
