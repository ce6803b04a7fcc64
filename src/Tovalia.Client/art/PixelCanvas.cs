using Microsoft.Xna.Framework;
using Tovalia.Engine;

namespace Tovalia.Client.Art;

/// <summary>
/// A small straight-alpha drawing surface with the few primitives pixel art needs: shaded blobs and shapes lit
/// from the top left, lines, a selective outline and blits. Converted to a premultiplied texture at the end.
/// </summary>
public sealed class PixelCanvas
{
    public PixelCanvas(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = new Color[width * height];
    }

    public int Width { get; }
    public int Height { get; }
    public Color[] Pixels { get; }

    public bool InBounds(int x, int y) => (uint)x < (uint)Width && (uint)y < (uint)Height;

    public Color Get(int x, int y) => InBounds(x, y) ? Pixels[y * Width + x] : Color.Transparent;

    public bool IsSet(int x, int y) => Get(x, y).A > 0;

    /// <summary>Writes a pixel; a translucent colour blends over what is there.</summary>
    public void Set(int x, int y, Color c)
    {
        if (!InBounds(x, y) || c.A == 0) return;
        ref var dst = ref Pixels[y * Width + x];
        if (c.A == 255 || dst.A == 0) { dst = c; return; }
        var a = c.A / 255f;
        var outA = a + dst.A / 255f * (1 - a);
        dst = new Color(
            (byte)((c.R * a + dst.R * (dst.A / 255f) * (1 - a)) / outA),
            (byte)((c.G * a + dst.G * (dst.A / 255f) * (1 - a)) / outA),
            (byte)((c.B * a + dst.B * (dst.A / 255f) * (1 - a)) / outA),
            (byte)(outA * 255));
    }

    public void Clear(int x, int y)
    {
        if (InBounds(x, y)) Pixels[y * Width + x] = Color.Transparent;
    }

    public void Fill(int x, int y, int w, int h, Color c)
    {
        for (var j = y; j < y + h; j++)
        for (var i = x; i < x + w; i++)
            Set(i, j, c);
    }

    public void FillAll(Color c) => Array.Fill(Pixels, c);

    /// <summary>A rectangle lit from the top left: light top row and left column, dark bottom row and right column.</summary>
    public void Box(int x, int y, int w, int h, Ramp r, bool highlightCorner = true)
    {
        for (var j = 0; j < h; j++)
        for (var i = 0; i < w; i++)
        {
            var level = 1;
            if (j == 0 || i == 0) level = 2;
            if (j == h - 1 || i == w - 1) level = 0;
            if (highlightCorner && j == 0 && i <= 1 && w > 3) level = 3;
            Set(x + i, y + j, r[level]);
        }
    }

    /// <summary>An ellipse shaded as a sphere lit from the top left.</summary>
    public void Blob(float cx, float cy, float rx, float ry, Ramp r, float shine = 1f, bool dither = true)
    {
        var x0 = (int)MathF.Floor(cx - rx); var x1 = (int)MathF.Ceiling(cx + rx);
        var y0 = (int)MathF.Floor(cy - ry); var y1 = (int)MathF.Ceiling(cy + ry);
        for (var y = y0; y <= y1; y++)
        for (var x = x0; x <= x1; x++)
        {
            var nx = (x + 0.5f - cx) / rx;
            var ny = (y + 0.5f - cy) / ry;
            var d2 = nx * nx + ny * ny;
            if (d2 > 1f) continue;
            var nz = MathF.Sqrt(1f - d2);
            var lit = -0.5f * nx - 0.62f * ny + 0.6f * nz;
            Set(x, y, r[LevelOf(lit, x, y, shine, dither)]);
        }
    }

    /// <summary>
    /// Fills the pixels of a region and shades them from its form: a gradient across its bounds toward the top left,
    /// lighter on edges facing the light and darker on edges facing away.
    /// </summary>
    public void Shape(int bx, int by, int bw, int bh, Func<int, int, bool> inside, Ramp r, float shine = 1f)
    {
        var cx = bx + bw / 2f; var cy = by + bh / 2f;
        for (var y = by; y < by + bh; y++)
        for (var x = bx; x < bx + bw; x++)
        {
            if (!inside(x, y)) continue;
            var g = ((cx - x - 0.5f) / Math.Max(1f, bw / 2f) + (cy - y - 0.5f) / Math.Max(1f, bh / 2f)) * 0.5f;
            var level = g > 0.3f ? 2 : g < -0.35f ? 0 : 1;
            var tl = !inside(x - 1, y) || !inside(x, y - 1);
            var br = !inside(x + 1, y) || !inside(x, y + 1);
            if (tl && !br) level++;
            if (br && !tl) level--;
            if (level >= 3 && (shine < 1f || g < 0.2f)) level = 2;
            Set(x, y, r[Math.Clamp(level, 0, 3)]);
        }
    }

    /// <summary>A convex or concave polygon (even-odd), shaded like <see cref="Shape"/>.</summary>
    public void Polygon(IReadOnlyList<Vector2> points, Ramp r, float shine = 1f)
    {
        var minX = (int)MathF.Floor(points.Min(p => p.X)); var maxX = (int)MathF.Ceiling(points.Max(p => p.X));
        var minY = (int)MathF.Floor(points.Min(p => p.Y)); var maxY = (int)MathF.Ceiling(points.Max(p => p.Y));
        Shape(minX, minY, maxX - minX + 1, maxY - minY + 1, (x, y) => Contains(points, x + 0.5f, y + 0.5f), r, shine);
    }

    public static bool Contains(IReadOnlyList<Vector2> poly, float x, float y)
    {
        var inside = false;
        for (int i = 0, j = poly.Count - 1; i < poly.Count; j = i++)
        {
            var a = poly[i]; var b = poly[j];
            if ((a.Y > y) != (b.Y > y) && x < (b.X - a.X) * (y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    public void Line(float x0, float y0, float x1, float y1, Color c)
    {
        var steps = (int)MathF.Ceiling(MathF.Max(MathF.Abs(x1 - x0), MathF.Abs(y1 - y0)));
        if (steps == 0) { Set((int)MathF.Round(x0), (int)MathF.Round(y0), c); return; }
        for (var i = 0; i <= steps; i++)
        {
            var t = i / (float)steps;
            Set((int)MathF.Round(x0 + (x1 - x0) * t), (int)MathF.Round(y0 + (y1 - y0) * t), c);
        }
    }

    /// <summary>A thick stroke with its own light side: the upper-left half lighter.</summary>
    public void Stroke(float x0, float y0, float x1, float y1, float width, Ramp r)
    {
        var dx = x1 - x0; var dy = y1 - y0;
        var len = MathF.Max(0.001f, MathF.Sqrt(dx * dx + dy * dy));
        var nx = -dy / len; var ny = dx / len;
        if (nx + ny > 0) { nx = -nx; ny = -ny; } // normal toward the light
        var minX = (int)MathF.Floor(MathF.Min(x0, x1) - width); var maxX = (int)MathF.Ceiling(MathF.Max(x0, x1) + width);
        var minY = (int)MathF.Floor(MathF.Min(y0, y1) - width); var maxY = (int)MathF.Ceiling(MathF.Max(y0, y1) + width);
        for (var y = minY; y <= maxY; y++)
        for (var x = minX; x <= maxX; x++)
        {
            var px = x + 0.5f - x0; var py = y + 0.5f - y0;
            var t = Math.Clamp((px * dx + py * dy) / (len * len), 0f, 1f);
            var ex = px - dx * t; var ey = py - dy * t;
            var d = MathF.Sqrt(ex * ex + ey * ey);
            if (d > width / 2f) continue;
            var side = (ex * nx + ey * ny) / MathF.Max(0.5f, width / 2f);
            Set(x, y, r[side > 0.35f ? 2 : side < -0.35f ? 0 : 1]);
        }
    }

    public void Disc(float cx, float cy, float radius, Color c)
    {
        for (var y = (int)MathF.Floor(cy - radius); y <= (int)MathF.Ceiling(cy + radius); y++)
        for (var x = (int)MathF.Floor(cx - radius); x <= (int)MathF.Ceiling(cx + radius); x++)
        {
            var dx = x + 0.5f - cx; var dy = y + 0.5f - cy;
            if (dx * dx + dy * dy <= radius * radius) Set(x, y, c);
        }
    }

    public void Ring(float cx, float cy, float radius, float thickness, Color c)
    {
        for (var y = (int)MathF.Floor(cy - radius - 1); y <= (int)MathF.Ceiling(cy + radius + 1); y++)
        for (var x = (int)MathF.Floor(cx - radius - 1); x <= (int)MathF.Ceiling(cx + radius + 1); x++)
        {
            var dx = x + 0.5f - cx; var dy = y + 0.5f - cy;
            var d = MathF.Sqrt(dx * dx + dy * dy);
            if (MathF.Abs(d - radius) <= thickness / 2f) Set(x, y, c);
        }
    }

    /// <summary>A soft ground shadow under an object.</summary>
    public void GroundShadow(float cx, float cy, float rx, float ry)
    {
        for (var y = (int)(cy - ry); y <= (int)(cy + ry); y++)
        for (var x = (int)(cx - rx); x <= (int)(cx + rx); x++)
        {
            var nx = (x + 0.5f - cx) / rx; var ny = (y + 0.5f - cy) / ry;
            if (nx * nx + ny * ny <= 1f && !IsSet(x, y)) Set(x, y, Palette.Shadow);
        }
    }

    /// <summary>
    /// Puts a one-pixel outline around every drawn pixel: each empty neighbour takes a darkened version of the colour
    /// it borders, pulled toward the ink, so outlines stay in the material's hue. Translucent pixels are skipped.
    /// </summary>
    public void Outline(float inkAmount = 0.72f)
    {
        var src = (Color[])Pixels.Clone();
        bool Solid(int x, int y) => InBounds(x, y) && src[y * Width + x].A >= 200;
        for (var y = 0; y < Height; y++)
        for (var x = 0; x < Width; x++)
        {
            if (src[y * Width + x].A > 0) continue;
            Color? n = Solid(x, y + 1) ? src[(y + 1) * Width + x]
                : Solid(x, y - 1) ? src[(y - 1) * Width + x]
                : Solid(x - 1, y) ? src[y * Width + x - 1]
                : Solid(x + 1, y) ? src[y * Width + x + 1]
                : null;
            if (n is { } c) Pixels[y * Width + x] = Palette.Mix(new Color(c.R, c.G, c.B), Palette.Ink, inkAmount);
        }
    }

    /// <summary>Copies another canvas onto this one at (dx, dy), optionally mirrored and multiplied by a tint.</summary>
    public void Blit(PixelCanvas src, int dx, int dy, bool flipX = false, Color? tint = null, float alpha = 1f)
    {
        for (var y = 0; y < src.Height; y++)
        for (var x = 0; x < src.Width; x++)
        {
            var c = src.Pixels[y * src.Width + (flipX ? src.Width - 1 - x : x)];
            if (c.A == 0) continue;
            Set(dx + x, dy + y, Shade(c, tint, alpha));
        }
    }

    /// <summary>
    /// Copies another canvas rotated by degrees (clockwise on screen) about its pivot, placing the pivot at (destX, destY).
    /// Nearest-neighbour sampling keeps the pixels crisp.
    /// </summary>
    public void BlitRotated(PixelCanvas src, float pivotX, float pivotY, float destX, float destY, float degrees,
        Color? tint = null, float alpha = 1f, bool flipX = false)
    {
        if (MathF.Abs(degrees) < 0.01f)
        {
            Blit(src, (int)MathF.Round(destX - (flipX ? src.Width - pivotX : pivotX)), (int)MathF.Round(destY - pivotY), flipX, tint, alpha);
            return;
        }
        var rad = degrees * MathF.PI / 180f;
        var cos = MathF.Cos(rad); var sin = MathF.Sin(rad);
        var reach = MathF.Sqrt(src.Width * src.Width + src.Height * src.Height) + 2;
        for (var y = (int)(destY - reach); y <= (int)(destY + reach); y++)
        for (var x = (int)(destX - reach); x <= (int)(destX + reach); x++)
        {
            var rx = x + 0.5f - destX; var ry = y + 0.5f - destY;
            var sx = cos * rx + sin * ry + pivotX;
            var sy = -sin * rx + cos * ry + pivotY;
            var ix = (int)MathF.Floor(sx); var iy = (int)MathF.Floor(sy);
            if (!src.InBounds(ix, iy)) continue;
            var c = src.Pixels[iy * src.Width + (flipX ? src.Width - 1 - ix : ix)];
            if (c.A == 0) continue;
            Set(x, y, Shade(c, tint, alpha));
        }
    }

    private static Color Shade(Color c, Color? tint, float alpha)
    {
        if (tint is { } t) c = new Color(c.R * t.R / 255, c.G * t.G / 255, c.B * t.B / 255, c.A * t.A / 255);
        if (alpha < 1f) c = new Color(c.R, c.G, c.B, (byte)(c.A * alpha));
        return c;
    }

    public PixelCanvas Clone()
    {
        var c = new PixelCanvas(Width, Height);
        Pixels.CopyTo(c.Pixels, 0);
        return c;
    }

    /// <summary>Every pixel mapped through a function (tints, flashes, fades).</summary>
    public PixelCanvas Map(Func<Color, Color> f)
    {
        var c = new PixelCanvas(Width, Height);
        for (var i = 0; i < Pixels.Length; i++) c.Pixels[i] = Pixels[i].A == 0 ? Pixels[i] : f(Pixels[i]);
        return c;
    }

    /// <summary>The texture in the premultiplied form the sprite batch blends.</summary>
    public TextureAsset ToTexture(string name)
    {
        var px = new Color[Pixels.Length];
        for (var i = 0; i < px.Length; i++)
        {
            var c = Pixels[i];
            px[i] = c.A == 255 ? c : new Color(c.R * c.A / 255, c.G * c.A / 255, c.B * c.A / 255, c.A);
        }
        return new TextureAsset(Width, Height, px, name);
    }

    public void Text(string text, int x, int y, Color c, int scale = 1) => PixelFont.Draw(this, text, x, y, c, scale);

    private static readonly int[,] bayer_ = { { 0, 2 }, { 3, 1 } };

    private static int LevelOf(float lit, int x, int y, float shine, bool dither)
    {
        // Thresholds with a narrow 2×2 checker band between steps, the classic way to soften a pixel ramp.
        var jitter = dither ? (bayer_[y & 1, x & 1] - 1.5f) * 0.035f : 0f;
        var v = lit + jitter;
        if (v > 0.86f && shine >= 1f) return 3;
        if (v > 0.45f) return 2;
        if (v > 0.02f) return 1;
        return 0;
    }
}
