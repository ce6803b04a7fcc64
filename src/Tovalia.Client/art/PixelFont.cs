/*
 * Turns text into filled squares on a PixelCanvas, using a table that maps each character to
 * fifteen cells. Measure and Draw share the same Advance, so a caller can size a canvas or centre
 * a label with Measure and then pass the same text and scale to Draw. Both work on one line of
 * text, with x and y as its top left corner.
 */
using Microsoft.Xna.Framework;

namespace Tovalia.Client.Art;

/// <summary>
/// A 3 × 5 pixel font for labels on generated sheets and previews; it needs no font system. Lower case draws
/// as upper case; characters it lacks draw as a small box.
/// </summary>
public static class PixelFont
{
    public const int GlyphWidth = 3;
    public const int GlyphHeight = 5;
    /// <summary>
    /// Glyph width plus one empty column, so neighbouring letters don't touch.
    /// </summary>
    public const int Advance = 4;

    // Each glyph is five rows of three cells, '#' set.
    private static readonly Dictionary<char, string> glyphs_ = new()
    {
        ['A'] = ".#.#.#####.##.#", ['B'] = "##.#.###.#.###.", ['C'] = ".###..#..#...##", ['D'] = "##.#.##.##.###.",
        ['E'] = "####..####..###", ['F'] = "####..###..#...", ['G'] = ".###..#.##.#.##", ['H'] = "#.##.####.##.##",
        ['I'] = "###.#..#..#.###", ['J'] = "..#..#..##.#.#.", ['K'] = "#.##.###.#.##.#", ['L'] = "#..#..#..#..###",
        ['M'] = "#.#####.##.##.#", ['N'] = "##.#.##.##.##.#", ['O'] = ".#.#.##.##.#.#.", ['P'] = "##.#.###.#..#..",
        ['Q'] = ".#.#.##.##.#..#", ['R'] = "##.#.###.#.##.#", ['S'] = ".###...#...###.", ['T'] = "###.#..#..#..#.",
        ['U'] = "#.##.##.##.####", ['V'] = "#.##.##.##.#.#.", ['W'] = "#.##.##.######.", ['X'] = "#.##.#.#.#.##.#",
        ['Y'] = "#.##.#.#..#..#.", ['Z'] = "###..#.#.#..###",
        ['0'] = "####.##.##.####", ['1'] = ".#.##..#..#.###", ['2'] = "##...#.#.#..###", ['3'] = "##...#.#...###.",
        ['4'] = "#.##.####..#..#", ['5'] = "####..##...###.", ['6'] = ".###..####.####", ['7'] = "###..#.#..#..#.",
        ['8'] = "####.#####.####", ['9'] = "####.####..###.",
        ['/'] = "..#..#.#.#..#..", ['_'] = "............###", ['-'] = "......###......", ['.'] = ".............#.",
        [':'] = "....#.....#....", ['('] = ".#.#..#..#...#.", [')'] = ".#...#..#..#.#.", ['#'] = "#.####.#####.#.",
        ['+'] = "....#.###.#....", ['='] = "...###...###...", [','] = "..........#.#..", ['!'] = ".#..#..#.....#.",
        ['?'] = "##...#.#.....#.", ['\''] = ".#..#..........", ['>'] = "#...#...#.#.#..", ['<'] = "..#.#.#...#...#",
        [' '] = "...............",
    };

    /// <summary>
    /// The last glyph has no gap after it, hence the minus one: "AB" at scale 2 is (2 * 4 - 1) * 2
    /// = 14 pixels. Empty text returns 0 early, as the formula would give a negative width.
    /// </summary>
    public static int Measure(string text, int scale = 1) => text.Length == 0 ? 0 : (text.Length * Advance - 1) * scale;

    public static void Draw(PixelCanvas canvas, string text, int x, int y, Color c, int scale = 1)
    {
        var cx = x;
        foreach (var raw in text)
        {
            var ch = char.ToUpperInvariant(raw);
            if (!glyphs_.TryGetValue(ch, out var g)) g = "####.##.##.####";
            // Cells are stored row by row, so row 2, column 1 is g[7]; a set cell becomes a scale
            // × scale square.
            for (var row = 0; row < GlyphHeight; row++)
            for (var col = 0; col < GlyphWidth; col++)
                if (g[row * 3 + col] == '#')
                    canvas.Fill(cx + col * scale, y + row * scale, scale, scale, c);
            // Spaces and unknown characters advance too, which keeps the drawn width equal to
            // Measure.
            cx += Advance * scale;
        }
    }
}
