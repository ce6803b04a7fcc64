using Microsoft.Xna.Framework;

namespace Tovalia.Engine;

/// <summary>
/// One bit per pixel of a texture: set where the pixel is not fully transparent. Sprites are cut to the bits of
/// their own rectangle, so the GPU never fills the empty margins of a pixel-art cell. Only pixels with all four
/// channels zero count as empty: under premultiplied blending a pixel with colour but no alpha still adds light.
/// </summary>
internal sealed class OpaqueMask
{
    private readonly ulong[] bits_;
    private readonly int words_;

    public OpaqueMask(Color[] pixels, int width, int height)
    {
        Width = width;
        Height = height;
        words_ = (width + 63) / 64;
        bits_ = new ulong[words_ * height];
        for (var y = 0; y < height; y++)
        {
            var row = y * width;
            for (var x = 0; x < width; x++)
                if (pixels[row + x].PackedValue != 0) bits_[y * words_ + (x >> 6)] |= 1UL << (x & 63);
        }
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The smallest rectangle inside <paramref name="within"/> holding all its non-empty pixels; empty (zero size) when there are none.</summary>
    public Rectangle Bounds(Rectangle within)
    {
        var r = Rectangle.Intersect(within, new Rectangle(0, 0, Width, Height));
        int left = int.MaxValue, right = -1, top = -1, bottom = -1;
        for (var y = r.Top; y < r.Bottom; y++)
        {
            var (first, last) = RowSpan(y, r.Left, r.Right);
            if (first < 0) continue;
            if (top < 0) top = y;
            bottom = y;
            left = Math.Min(left, first);
            right = Math.Max(right, last);
        }
        return top < 0 ? new Rectangle(r.X, r.Y, 0, 0) : new Rectangle(left, top, right - left + 1, bottom - top + 1);
    }

    /// <summary>The first and last set bit of row <paramref name="y"/> in [from, to), or (-1, -1).</summary>
    private (int first, int last) RowSpan(int y, int from, int to)
    {
        var baseIndex = y * words_;
        int first = -1, last = -1;
        for (var w = from >> 6; w <= (to - 1) >> 6; w++)
        {
            var word = bits_[baseIndex + w];
            var lo = w * 64;
            // Keep only the bits of [from, to) in this word.
            if (lo < from) word &= ~0UL << (from - lo);
            if (lo + 64 > to) word &= to - lo >= 64 ? ~0UL : (1UL << (to - lo)) - 1;
            if (word == 0) continue;
            if (first < 0) first = lo + System.Numerics.BitOperations.TrailingZeroCount(word);
            last = lo + 63 - System.Numerics.BitOperations.LeadingZeroCount(word);
        }
        return (first, last);
    }
}
