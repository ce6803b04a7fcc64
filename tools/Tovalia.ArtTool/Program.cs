/*
 * Turns one command line into one review output: a sheet of the catalogue's assets, a field
 * preview or a folder of audio. Main resolves the master data, builds the catalogue from it and
 * hands that to a renderer, whose texture is saved to the given path; the audio command does not
 * use the catalogue. ContactSheet works in stages because the canvas height depends on the layout:
 * it measures each asset into a cell, places the cells in rows, then creates the canvas and draws.
 */
using Microsoft.Xna.Framework;
using Tovalia.Client.Art;
using Tovalia.Client.Art.Audio;
using Tovalia.Engine;
using Tovalia.Shared.Master;

namespace Tovalia.ArtTool;

/// <summary>Renders the generated art for review and writes the synthesised audio.</summary>
public static class Program
{
    /// <summary>
    /// Returns 0 on success and 2 for a bad command line. The command and output path are read by
    /// position, so --assets has to follow them.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine("usage: Tovalia.ArtTool contact-sheet OUT.png | field-preview OUT.png | audio OUTDIR  [--assets DIR]");
            return 2;
        }
        var assetsIdx = Array.IndexOf(args, "--assets");
        // A trailing --assets with no value falls back to the search; if that finds nothing, the
        // catalogue is built with null master data.
        var assets = assetsIdx >= 0 && assetsIdx + 1 < args.Length ? args[assetsIdx + 1] : FindAssets();
        var master = assets is not null ? MasterData.LoadFromDirectory(assets, log: Console.Error.WriteLine) : null;
        var art = new ArtCatalog(master);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        switch (args[0])
        {
            case "contact-sheet":
                ContactSheet.Render(art).SavePng(args[1]);
                break;
            case "field-preview":
                FieldPreview.Render(art).SavePng(args[1]);
                break;
            case "audio":
                Console.WriteLine(AudioFiles.Format(AudioFiles.WriteAll(args[1])));
                break;
            default:
                Console.Error.WriteLine("unknown command " + args[0]);
                return 2;
        }
        Console.WriteLine($"{args[0]} -> {args[1]} in {sw.ElapsedMilliseconds} ms");
        return 0;
    }

    /// <summary>
    /// Climbs from the current directory to the nearest folder whose assets hold the item master,
    /// and gives null once the parents run out.
    /// </summary>
    private static string? FindAssets()
    {
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "assets", "MasterData", "ItemMaster.csv"))) return Path.Combine(dir.FullName, "assets");
        return null;
    }
}

/// <summary>Every known asset on one sheet, grouped by kind, each with all its frames and its path.</summary>
public static class ContactSheet
{
    private static readonly Color background_ = new(58, 66, 86);
    private static readonly Color checker_ = new(66, 75, 96);
    private static readonly Color label_ = new(236, 232, 220);

    public static TextureAsset Render(ArtCatalog art)
    {
        const int sheetWidth = 1800, pad = 6, labelMax = 150;
        var cells = new List<(string path, ArtAsset asset, int scale, int w, int h, List<string> label)>();
        foreach (var path in art.KnownPaths())
        {
            if (art.Get(path) is not { } a) continue;
            var frames = a.Frames.Values.SelectMany(f => f).ToList();
            var stripW = frames.Sum(f => f.Canvas.Width + 2);
            var stripH = frames.Max(f => f.Canvas.Height);
            // Strips up to 260 wide are doubled: four 32-wide frames take 4 * 34 = 136 and draw at
            // 272, while eight take 272 and stay at 1.
            var scale = a.Kind is ArtKind.Title ? 1 : stripW * 2 <= 520 ? 2 : 1;
            var label = Wrap(path, labelMax);
            var w = Math.Max(stripW * scale, label.Max(l => PixelFont.Measure(l)));
            // Each label line takes 7 rows; the drawing step counts back from this height to find
            // the label, so the two must change together.
            var h = stripH * scale + label.Count * 7 + 3;
            cells.Add((path, a, scale, w, h, label));
        }
        // Flow layout; a new kind starts a new row so the sheet reads in sections.
        var placed = new List<(int x, int y, int i)>();
        int x = pad, y = pad + 12, rowH = 0;
        ArtKind? kind = null;
        for (var i = 0; i < cells.Count; i++)
        {
            var c = cells[i];
            if ((kind is not null && c.asset.Kind != kind) || x + c.w > sheetWidth - pad)
            {
                // The extra 14 rows make room for a heading, drawn 11 above its row; a plain wrap
                // within one kind gets only the pad.
                y += rowH + pad + (kind != c.asset.Kind ? 14 : 0);
                x = pad; rowH = 0;
            }
            kind = c.asset.Kind;
            placed.Add((x, y, i));
            x += c.w + pad * 2;
            rowH = Math.Max(rowH, c.h);
        }
        var height = y + rowH + pad + 20;
        var sheet = new PixelCanvas(sheetWidth, height);
        for (var j = 0; j < height; j++)
        for (var i = 0; i < sheetWidth; i++)
            sheet.Set(i, j, ((i / 8 + j / 8) & 1) == 0 ? background_ : checker_);
        sheet.Text("TOVALIA GENERATED ART - " + cells.Count + " ASSETS, " + Palette.PixelsPerUnit + " TEXELS PER UNIT", pad, 4, Palette.Gold.High);
        // Palette swatches along the top right.
        var sx = sheetWidth - pad - Palette.Ramps.Count * 10;
        foreach (var r in Palette.Ramps.Values)
        {
            for (var l = 0; l < 4; l++) sheet.Fill(sx, 2 + l * 2, 8, 2, r[3 - l]);
            sx += 10;
        }
        ArtKind? lastKind = null;
        foreach (var (px, py, i) in placed)
        {
            var c = cells[i];
            // Compares neighbouring cells just as the layout did, so headings land where the extra
            // gap was left.
            if (c.asset.Kind != lastKind)
            {
                sheet.Text(c.asset.Kind.ToString().ToUpperInvariant(), px, py - 11, Palette.Gold.Light);
                lastKind = c.asset.Kind;
            }
            var fx = px;
            foreach (var f in c.asset.Frames.Values.SelectMany(f => f))
            {
                Blit(sheet, f.Canvas, fx, py, c.scale);
                // Must step exactly as stripW was summed, or the frames would overrun the width
                // reserved for the cell.
                fx += (f.Canvas.Width + 2) * c.scale;
            }
            var ly = py + c.h - c.label.Count * 7 - 1;
            foreach (var l in c.label) { sheet.Text(l, px, ly, label_); ly += 7; }
        }
        return sheet.ToTexture("contact-sheet");
    }

    /// <summary>
    /// Enlarges by turning each source texel into a scale by scale block; fully transparent texels
    /// are skipped so the background stays visible.
    /// </summary>
    internal static void Blit(PixelCanvas dest, PixelCanvas src, int x, int y, int scale)
    {
        for (var j = 0; j < src.Height; j++)
        for (var i = 0; i < src.Width; i++)
        {
            var c = src.Get(i, j);
            if (c.A == 0) continue;
            dest.Fill(x + i * scale, y + j * scale, scale, scale, c);
        }
    }

    /// <summary>
    /// Breaks only at slashes, so a part wider than max stays whole. If "/sword" does not fit after
    /// "ui/icons", the lines are "ui/icons/" and "sword". The trailing slash is not measured, so a
    /// line can slightly exceed max.
    /// </summary>
    private static List<string> Wrap(string path, int max)
    {
        var lines = new List<string>();
        var cur = "";
        foreach (var part in path.Split('/'))
        {
            var piece = (cur.Length == 0 ? "" : "/") + part;
            if (cur.Length > 0 && PixelFont.Measure(cur + piece) > max) { lines.Add(cur + "/"); cur = part; }
            else cur += piece;
        }
        lines.Add(cur);
        return lines;
    }
}
