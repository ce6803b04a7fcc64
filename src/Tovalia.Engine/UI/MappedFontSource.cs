using System.IO.MemoryMappedFiles;
using FontStashSharp.Interfaces;
using static StbTrueTypeSharp.StbTrueType;

namespace Tovalia.Engine;

/// <summary>
/// A glyph source that reads its font file through a read-only memory mapping instead of a copy. The rasteriser's own
/// loader copies the whole file into native memory (5.4 MB for each Japanese font); through the mapping only the
/// pages of the tables and glyphs actually drawn are resident, and those are the page cache's, shared and clean.
/// Answers the same metrics and bitmaps as the library's source with its default settings.
/// </summary>
internal sealed unsafe class MappedFontSource : IFontSource, IDisposable
{
    private readonly MemoryMappedFile file_;
    private readonly MemoryMappedViewAccessor view_;
    private readonly stbtt_fontinfo font_ = new();
    private readonly int ascent_, descent_, lineHeight_;
    private bool disposed_;

    private MappedFontSource(MemoryMappedFile file, MemoryMappedViewAccessor view, byte* data)
    {
        file_ = file;
        view_ = view;
        if (!TablesInside(data, view.Capacity) || stbtt_InitFont(font_, data, 0) == 0) throw new InvalidDataException("not a font the rasteriser reads");
        int ascent, descent, lineGap;
        stbtt_GetFontVMetrics(font_, &ascent, &descent, &lineGap);
        ascent_ = ascent;
        descent_ = descent;
        lineHeight_ = ascent - descent + lineGap;
    }

    /// <summary>Maps the font file; throws (IO or data errors) when it is missing, empty or no font.</summary>
    public static MappedFontSource Open(string path)
    {
        var file = MemoryMappedFile.CreateFromFile(File.Open(path, FileMode.Open, FileAccess.Read, FileShare.Read), null, 0,
            MemoryMappedFileAccess.Read, HandleInheritability.None, leaveOpen: false);
        MemoryMappedViewAccessor? view = null;
        try
        {
            view = file.CreateViewAccessor(0, 0, MemoryMappedFileAccess.Read);
            byte* data = null;
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref data);
            // The pointer stays acquired for the source's life: the rasteriser keeps it.
            return new MappedFontSource(file, view, data + view.PointerOffset);
        }
        catch
        {
            if (view is not null)
            {
                view.SafeMemoryMappedViewHandle.ReleasePointer();
                view.Dispose();
            }
            file.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The rasteriser trusts the table directory and reads wherever it points; a file that is short or no font at all
    /// would make it read past the mapping, so the directory and every table it names must lie inside the file.
    /// </summary>
    private static bool TablesInside(byte* data, long size)
    {
        if (size < 12) return false;
        var tag = Be32(data);
        if (tag is not (0x00010000u or 0x74727565u or 0x4F54544Fu)) return false;   // 1.0, "true", "OTTO"
        var tables = (data[4] << 8) | data[5];
        if (tables == 0 || 12 + 16L * tables > size) return false;
        for (var i = 0; i < tables; i++)
        {
            var entry = data + 12 + 16 * i;
            if ((long)Be32(entry + 8) + Be32(entry + 12) > size) return false;
        }
        return true;
    }

    private static uint Be32(byte* p) => (uint)(p[0] << 24 | p[1] << 16 | p[2] << 8 | p[3]);

    private float Scale(float size) => stbtt_ScaleForPixelHeight(font_, size);

    public void GetMetricsForSize(float fontSize, out int ascent, out int descent, out int lineHeight)
    {
        var scale = Scale(fontSize);
        ascent = (int)(ascent_ * scale + 0.5f);
        descent = (int)(descent_ * scale - 0.5f);
        lineHeight = (int)(lineHeight_ * scale + 0.5f);
    }

    public int? GetGlyphId(int codepoint)
    {
        var glyph = stbtt_FindGlyphIndex(font_, codepoint);
        return glyph == 0 ? null : glyph;
    }

    public void GetGlyphMetrics(int glyphId, float fontSize, out int advance, out int x0, out int y0, out int x1, out int y1)
    {
        var scale = Scale(fontSize);
        int adv, lsb;
        stbtt_GetGlyphHMetrics(font_, glyphId, &adv, &lsb);
        advance = (int)(adv * scale + 0.5f);
        int bx0, by0, bx1, by1;
        stbtt_GetGlyphBitmapBox(font_, glyphId, scale, scale, &bx0, &by0, &bx1, &by1);
        (x0, y0, x1, y1) = (bx0, by0, bx1, by1);
    }

    public void RasterizeGlyphBitmap(int glyphId, float fontSize, byte[] buffer, int startIndex, int outWidth, int outHeight, int outStride)
    {
        var scale = Scale(fontSize);
        fixed (byte* output = &buffer[startIndex])
            stbtt_MakeGlyphBitmap(font_, output, outWidth, outHeight, outStride, scale, scale, glyphId);
    }

    public int GetGlyphKernAdvance(int glyph1, int glyph2, float fontSize)
        => (int)(stbtt_GetGlyphKernAdvance(font_, glyph1, glyph2) * Scale(fontSize));

    public void Dispose()
    {
        if (disposed_) return;
        disposed_ = true;
        view_.SafeMemoryMappedViewHandle.ReleasePointer();
        view_.Dispose();
        file_.Dispose();
    }
}
