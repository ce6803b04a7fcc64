/*
 * Checks that a font read through a memory-mapped source gives the same answers as the
 * rasteriser's own loader, and that files which cannot be a whole font are refused when opened.
 * The comparison loads one file both ways and walks a mixed text at several sizes, comparing line
 * metrics, glyph ids, glyph boxes, pixels and kerning. Two helpers turn the interface's out
 * parameters and its buffer into values that Assert.Equal can compare.
 */
using FontStashSharp.Interfaces;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;

namespace Tovalia.Engine.Tests.UI;

public class FontSourceTests
{
    /// <summary>
    /// Climbs from the test binary's directory towards the root until a parent holds assets/fonts
    /// with the wanted file, so the tests do not depend on the build output's depth.
    /// </summary>
    private static string FontFile(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var file = Path.Combine(dir.FullName, "assets", "fonts", name + ".ttf");
            if (File.Exists(file)) return file;
        }
        throw new FileNotFoundException(name);
    }

    [Theory]
    [InlineData("NotoSansJP-Regular")]
    [InlineData("NotoSansJP-Bold")]
    public void Mapped_source_answers_like_the_rasteriser_own_copy(string font)
    {
        var file = FontFile(font);
        var copied = new StbTrueTypeSharpLoader(new StbTrueTypeSharpSettings()).Load(File.ReadAllBytes(file));
        using var mapped = MappedFontSource.Open(file);
        // Latin, kana, kanji, full-width punctuation, a character the font lacks, and a pair with kerning candidates.
        var text = "AVTo.y,1 あいうアイウ漢字戦闘、。！" + "\u0E01";
        foreach (var size in new[] { 11f, 24f, 32f, 64f })
        {
            copied.GetMetricsForSize(size, out var a1, out var d1, out var l1);
            mapped.GetMetricsForSize(size, out var a2, out var d2, out var l2);
            Assert.Equal((a1, d1, l1), (a2, d2, l2));
            // Reset for each size, so that no kerning pair joins the last glyph of one pass to the
            // first of the next.
            int? previous = null;
            foreach (var ch in text)
            {
                var id = copied.GetGlyphId(ch);
                Assert.Equal(id, mapped.GetGlyphId(ch));
                // Both sources have just agreed that the glyph is missing, so there is nothing to
                // measure or draw.
                if (id is not { } glyph) continue;
                Assert.Equal(Metrics(copied, glyph, size), Metrics(mapped, glyph, size));
                Assert.Equal(Bitmap(copied, glyph, size), Bitmap(mapped, glyph, size));
                if (previous is { } p) Assert.Equal(copied.GetGlyphKernAdvance(p, glyph, size), mapped.GetGlyphKernAdvance(p, glyph, size));
                previous = glyph;
            }
        }
    }

    [Fact]
    public void Mapping_refuses_files_that_are_no_font_or_cut_short()
    {
        var file = Path.Combine(Path.GetTempPath(), $"tovalia-font-{Guid.NewGuid():N}.ttf");
        try
        {
            File.WriteAllBytes(file, []);
            Assert.ThrowsAny<Exception>(() => MappedFontSource.Open(file));
            File.WriteAllBytes(file, "not a font, just some text bytes"u8.ToArray());
            Assert.ThrowsAny<Exception>(() => MappedFontSource.Open(file));
            // A real font cut short: its tables point past the end of the file.
            File.WriteAllBytes(file, File.ReadAllBytes(FontFile("NotoSansJP-Regular"))[..4096]);
            Assert.ThrowsAny<Exception>(() => MappedFontSource.Open(file));
        }
        finally { File.Delete(file); }
        // The finally block has deleted the file, so the same path now serves as the missing-file
        // case.
        Assert.ThrowsAny<IOException>(() => MappedFontSource.Open(file));
    }

    private static (int, int, int, int, int) Metrics(IFontSource s, int glyph, float size)
    {
        s.GetGlyphMetrics(glyph, size, out var adv, out var x0, out var y0, out var x1, out var y1);
        return (adv, x0, y0, x1, y1);
    }

    private static byte[] Bitmap(IFontSource s, int glyph, float size)
    {
        s.GetGlyphMetrics(glyph, size, out _, out var x0, out var y0, out var x1, out var y1);
        // A glyph without ink, such as the space, has an empty box; the minimum of 1 still gives
        // it a valid bitmap.
        int w = Math.Max(1, x1 - x0), h = Math.Max(1, y1 - y0);
        // The glyph is drawn from index 4, which leaves four spare bytes at either end. The whole
        // buffer is compared, so a stray write there shows up too.
        var buffer = new byte[w * h + 8];
        s.RasterizeGlyphBitmap(glyph, size, buffer, 4, w, h, w);
        return buffer;
    }
}
