using FontStashSharp.Interfaces;

namespace Tovalia.Engine;

/// <summary>
/// A fallback font that reads its file the first time a glyph is asked of it. The font system asks a fallback for a
/// glyph only when the fonts before it lack the character, so the Chinese fonts (17 MB of files, copied again into
/// native memory by the rasteriser) stay unread in a session that never shows such a character. It does ask every
/// font for its line metrics: until the file is read, those of the first font answer, which the fonts of one family
/// share anyway.
/// </summary>
internal sealed class LazyFontSource(string file, IFontSource standIn) : IFontSource
{
    private IFontSource? font_;
    private bool tried_;

    private IFontSource? Font
    {
        get
        {
            if (tried_) return font_;
            tried_ = true;
            font_ = UIFonts.SharedSource(file);
            return font_;
        }
    }

    public int? GetGlyphId(int codepoint) => Font?.GetGlyphId(codepoint);

    public void GetMetricsForSize(float fontSize, out int ascent, out int descent, out int lineHeight)
        => (font_ ?? standIn).GetMetricsForSize(fontSize, out ascent, out descent, out lineHeight);

    public void GetGlyphMetrics(int glyphId, float fontSize, out int advance, out int x0, out int y0, out int x1, out int y1)
    {
        if (Font is { } f)
        {
            f.GetGlyphMetrics(glyphId, fontSize, out advance, out x0, out y0, out x1, out y1);
            return;
        }
        advance = x0 = y0 = x1 = y1 = 0;
    }

    public int GetGlyphKernAdvance(int previousGlyphId, int glyphId, float fontSize)
        => Font?.GetGlyphKernAdvance(previousGlyphId, glyphId, fontSize) ?? 0;

    public void RasterizeGlyphBitmap(int glyphId, float fontSize, byte[] buffer, int startIndex, int outWidth, int outHeight, int outStride)
        => Font?.RasterizeGlyphBitmap(glyphId, fontSize, buffer, startIndex, outWidth, outHeight, outStride);

    // The loaded font is shared by the font systems: one of them going away must not take it from the others.
    public void Dispose() { }
}
