/*
 * Paints the title scenes and the logo texel by texel in code. Build turns an asset path into one
 * finished canvas, or null when the name is unknown. Background works from back to front on a
 * single canvas: sky, stars or sun and clouds, sea, islands, then trees, houses, boat and birds,
 * so later steps cover earlier ones and their order matters. The private helpers each draw one
 * motif at given coordinates. Logo scales up small letter patterns, then adds outline, shadow and
 * tagline.
 */
using Microsoft.Xna.Framework;

namespace Tovalia.Client.Art;

/// <summary>
/// Three portrait title backgrounds (morning sea, sunset village, starry night) at 180 × 320, a fifth of the
/// 900 × 1600 design canvas so each texel scales by five, and the game's logo.
/// </summary>
public static class TitleArt
{
    public const string Prefix = "Title/";
    /// <summary>
    /// Most positions in Background are fixed numbers chosen for this size, so changing it does not
    /// rescale the scene.
    /// </summary>
    public const int Width = 180, Height = 320;

    public static ArtAsset? Build(string path)
    {
        // The prefix is cut off by length and not compared, so the caller must pass a path that
        // starts with it; one under six characters throws.
        var name = path[Prefix.Length..];
        if (name == "Logo") return ArtAssetBuilder.Single(path, ArtKind.Logo, Logo(), new Vector2(0.5f, 0.5f));
        if (name is not ("Background1" or "Background2" or "Background3")) return null;
        // The last character gives the variant, '2' - '0' being 2; this holds because the check
        // above lets only three names through.
        var c = Background(name[^1] - '0');
        var asset = ArtAssetBuilder.Single(path, ArtKind.Title, c, new Vector2(0.5f, 0.5f));
        return asset;
    }

    public static PixelCanvas Background(int variant)
    {
        var c = new PixelCanvas(Width, Height);
        // Any number other than 2 or 3 gets the day colours, and the tests for 2 and 3 further
        // down agree with that.
        var (top, bottom, sea, seaDeep) = variant switch
        {
            2 => (Palette.Rgb(0x6A4C9C), Palette.Rgb(0xF6A86C), Palette.Rgb(0x8A6A9C), Palette.Rgb(0x3C3C78)),
            3 => (Palette.Rgb(0x10142E), Palette.Rgb(0x3A3A78), Palette.Rgb(0x22306A), Palette.Rgb(0x141A40)),
            _ => (Palette.Rgb(0x4E9CE6), Palette.Rgb(0xBDE6FF), Palette.Water.Light, Palette.Water.Dark),
        };
        const int horizon = 196;
        // Sky in banded steps (pixel art avoids smooth gradients), dithered at each step.
        const int bands = 8;
        for (var y = 0; y < horizon; y++)
        {
            // Each band is 24.5 rows high. Row 47 gives band 1.92, so i is 1 and frac is 0.92.
            var t = y / (float)horizon; var band = t * bands; var i = (int)band; var frac = band - i;
            for (var x = 0; x < Width; x++)
            {
                // In the last quarter of a band every other texel, checkerboard-wise, takes the
                // next step: row 47 alternates steps 1 and 2. Since i stops at 7, k never passes 8
                // and the mix stays within 0 to 1.
                var k = i + (frac > 0.75f && ((x + y) & 1) == 0 ? 1 : 0);
                c.Set(x, y, Palette.Mix(top, bottom, k / (float)bands));
            }
        }
        // Stars or clouds and the sea dashes draw from this one sequence, so an added or removed
        // draw shifts everything placed after it.
        var rnd = new ArtRandom("title" + variant);
        if (variant == 3)
        {
            for (var i = 0; i < 70; i++) c.Set(rnd.Next(Width), rnd.Next(horizon - 30), i % 9 == 0 ? Palette.Glow : Palette.White);
            // The second disc, in a sky colour and set off to the upper right, bites the moon into
            // a crescent. Its 0.22 lies between the sky steps 1/8 and 2/8 found at those rows, so
            // it must follow any change of sky or moon position.
            c.Disc(136, 52, 13, Palette.Rgb(0xF4F0D8)); c.Disc(142, 48, 11, Palette.Mix(top, bottom, 0.22f));
        }
        else
        {
            var sunY = variant == 2 ? 170 : 52;
            c.Disc(variant == 2 ? 60 : 134, sunY, variant == 2 ? 18 : 12, variant == 2 ? Palette.Rgb(0xFFD27A) : Palette.Rgb(0xFFF4C0));
            for (var i = 0; i < 4; i++) Cloud(c, rnd.Range(-10, Width - 30), rnd.Range(20, 130), variant == 2 ? Palette.Rgb(0xF8C8A8) : Palette.White);
        }
        // Sea with drifting highlight dashes.
        for (var y = horizon; y < Height; y++)
        {
            var t = (y - horizon) / (float)(Height - horizon);
            // Rounding leaves five flat tones, 0 to 1 in quarters; the first 16 rows keep the pure
            // sea colour.
            for (var x = 0; x < Width; x++) c.Set(x, y, Palette.Mix(sea, seaDeep, MathF.Round(t * 4) / 4));
        }
        for (var i = 0; i < 60; i++)
        {
            // Dashes lengthen towards the viewer: integer division gives 2 at row 198 and 5 at row
            // 260.
            var y = rnd.Range(horizon + 2, Height - 2); var x = rnd.Next(Width); var len = 2 + (y - horizon) / 20;
            c.Line(x, y, x + len, y, Palette.Mix(sea, Palette.White, 0.45f));
        }
        // Far island with hills, then a near island with the village, trees and a lit window at night.
        Island(c, 34, horizon + 2, 40, 10, Palette.Mix(Palette.Grass.Dark, top, 0.4f));
        Island(c, 96, horizon + 44, 86, 26, Palette.Grass.Mid);
        // Row 222 lies eight rows below the near island's peak at 240 - 26 = 214, so trees and
        // houses stand on its grass.
        var islandTop = horizon + 26;
        Tree(c, 40, islandTop + 6); Tree(c, 52, islandTop + 2); Tree(c, 150, islandTop + 8);
        House(c, 82, islandTop - 2, Palette.Roof, variant == 3);
        House(c, 112, islandTop + 4, Palette.RoofBlue, variant == 3);
        if (variant == 2) Sail(c, 150, horizon + 14);
        if (variant != 3) for (var i = 0; i < 3; i++) Bird(c, 40 + i * 14, 70 + (i % 2) * 6);
        return c;
    }

    private static void Cloud(PixelCanvas c, int x, int y, Color col)
    {
        var r = new Ramp(Palette.Mix(col, Palette.Blue.Light, 0.35f), Palette.Mix(col, Palette.Blue.High, 0.15f), col, col);
        c.Blob(x + 10, y + 6, 10, 5, r, 0.9f); c.Blob(x + 22, y + 4, 9, 6, r, 0.9f); c.Blob(x + 32, y + 7, 8, 4, r, 0.9f);
    }

    private static void Island(PixelCanvas c, int cx, int cy, int rx, int ry, Color grass)
    {
        // Only the upper half of the ellipse is filled, because cy is the waterline; the beach
        // goes in the two rows beneath it.
        c.Shape(cx - rx, cy - ry, rx * 2, ry + 4, (x, y) => { var dx = (x - cx) / (float)rx; var dy = (y - cy) / (float)ry; return dx * dx + dy * dy <= 1 && y <= cy; },
            new Ramp(Palette.Mix(grass, Palette.Ink, 0.3f), grass, Palette.Mix(grass, Palette.White, 0.2f), Palette.Mix(grass, Palette.White, 0.4f)));
        for (var x = cx - rx + 3; x < cx + rx - 3; x++) { c.Set(x, cy + 1, Palette.Sand.Light); c.Set(x, cy + 2, Palette.Sand.Mid); }
    }

    private static void Tree(PixelCanvas c, int x, int y)
    {
        // Drawn on its own canvas so that Outline traces the tree alone and not the scenery. The
        // blit offset makes x, y the foot of the trunk.
        var t = new PixelCanvas(20, 26);
        t.Shape(8, 14, 4, 10, (_, _) => true, Palette.Bark);
        t.Blob(6, 12, 5, 4.5f, Palette.Leaf); t.Blob(14, 12, 5, 4.5f, Palette.Leaf); t.Blob(10, 8, 6.5f, 6, Palette.Leaf);
        t.Outline();
        c.Blit(t, x - 10, y - 24);
    }

    private static void House(PixelCanvas c, int x, int y, Ramp roof, bool night)
    {
        // Placed by the foot of its walls, like the trees, and outlined apart for the same reason.
        // Only the window colour depends on night.
        var h = new PixelCanvas(26, 24);
        h.Box(3, 10, 20, 12, Palette.Plank);
        h.Polygon([new Vector2(13, 1), new Vector2(25, 11), new Vector2(1, 11)], roof);
        h.Box(11, 14, 5, 8, Palette.Bark, false);
        h.Fill(5, 13, 4, 4, night ? Palette.Glow : Palette.Water.Light);
        h.Fill(18, 13, 3, 4, night ? Palette.Glow : Palette.Water.Light);
        h.Outline();
        c.Blit(h, x - 13, y - 22);
    }

    private static void Sail(PixelCanvas c, int x, int y)
    {
        c.Line(x, y, x, y - 14, Palette.Bark.Dark);
        c.Polygon([new Vector2(x + 1, y - 14), new Vector2(x + 9, y - 3), new Vector2(x + 1, y - 3)], Palette.Cloth);
        // The hull goes last to cover the foot of the mast.
        c.Shape(x - 6, y - 1, 14, 3, (_, _) => true, Palette.Bark);
    }

    private static void Bird(PixelCanvas c, int x, int y)
    {
        c.Set(x, y, Palette.Ink); c.Set(x - 1, y - 1, Palette.Ink); c.Set(x + 1, y - 1, Palette.Ink); c.Set(x - 2, y - 1, Palette.Ink); c.Set(x + 2, y - 1, Palette.Ink);
    }

    // 5 × 7 letters for the logo only.
    private static readonly Dictionary<char, string[]> logoGlyphs_ = new()
    {
        ['T'] = ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "..#.."],
        ['O'] = [".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['V'] = ["#...#", "#...#", "#...#", "#...#", ".#.#.", ".#.#.", "..#.."],
        ['A'] = [".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['L'] = ["#....", "#....", "#....", "#....", "#....", "#....", "#####"],
        ['I'] = ["###", ".#.", ".#.", ".#.", ".#.", ".#.", "###"],
    };

    public static PixelCanvas Logo()
    {
        const string word = "TOVALIA";
        const int scale = 3;
        var width = word.Sum(ch => logoGlyphs_[ch][0].Length * scale + scale) + 8;
        var c = new PixelCanvas(width, 7 * scale + 16);
        var x = 4;
        var gold = Palette.Gold;
        foreach (var ch in word)
        {
            var g = logoGlyphs_[ch];
            for (var row = 0; row < 7; row++)
            for (var col = 0; col < g[row].Length; col++)
            {
                if (g[row][col] != '#') continue;
                for (var j = 0; j < scale; j++)
                for (var i = 0; i < scale; i++)
                {
                    // Gold lit from the top: bright upper rows, a darker base, a shine on each stroke's top-left.
                    var level = row < 2 ? 3 : row < 4 ? 2 : row < 6 ? 1 : 0;
                    // The first texel of each 3 × 3 block goes up one tone, from 2 to 3 in row 3;
                    // the cap keeps the top rows at 3.
                    if (j == 0 && i == 0) level = Math.Min(3, level + 1);
                    c.Set(x + col * scale + i, 4 + row * scale + j, gold[level]);
                }
            }
            // After the last letter x is 124, and the leaf below is placed by counting back from
            // it.
            x += g[0].Length * scale + scale;
        }
        // A thick plum outline and a drop shadow make it read on any sky.
        c.Outline(0.9f);
        c.Outline(1f);
        var shadow = c.Map(p => new Color(38, 27, 45, 160));
        // The shadow must lie beneath the letters, so both are blitted onto a fresh canvas, shadow
        // first.
        var final = new PixelCanvas(c.Width, c.Height);
        final.Blit(shadow, 1, 2);
        final.Blit(c, 0, 0);
        // A leaf over the I, the island sprout of the name.
        final.Polygon([new Vector2(x - 8, 4), new Vector2(x - 2, 0), new Vector2(x - 4, 5)], Palette.Leaf);
        // Added last, so the tagline gets neither outline nor shadow; it starts at row 30, below
        // letters that end at row 24.
        final.Text("ONLINE SANDBOX RPG", (final.Width - PixelFont.Measure("ONLINE SANDBOX RPG")) / 2, 7 * scale + 9, Palette.White);
        return final;
    }
}
