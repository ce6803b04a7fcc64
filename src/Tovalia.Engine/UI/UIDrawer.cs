using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Tovalia.Engine;

/// <summary>
/// Draws UI in window pixels from design-unit rectangles. Images are sampled smoothly (the skin is not pixel
/// art); text is rasterised at the exact pixel size and placed on whole pixels so it stays crisp.
/// </summary>
public sealed class UIDrawer
{
    private static readonly RasterizerState scissorState_ = new() { ScissorTestEnable = true, CullMode = CullMode.None };
    private readonly IDrawContext ctx_;
    private Rectangle? clip_;
    private Rectangle savedScissor_;

    internal UIDrawer(IDrawContext ctx, float scale, Vector2 origin = default)
    {
        ctx_ = ctx;
        Scale = scale;
        Origin = origin;
    }

    /// <summary>Window pixel of design point (0, 0).</summary>
    public Vector2 Origin { get; }

    /// <summary>Window pixels per design unit.</summary>
    public float Scale { get; }

    private SpriteBatch Batch => ctx_.Batch!;

    internal void Begin()
    {
        savedScissor_ = ctx_.Device!.ScissorRectangle;
        Batch.End();
        clip_ = null;
        StartBatch();
    }

    internal void End()
    {
        Batch.End();
        ctx_.Device!.ScissorRectangle = savedScissor_;
        ScreenBatch.BeginDefault(Batch);
    }

    private void StartBatch()
    {
        var device = ctx_.Device!;
        device.ScissorRectangle = clip_ ?? new Rectangle(0, 0, Math.Max(1, Screen.Width), Math.Max(1, Screen.Height));
        Batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, null, scissorState_);
    }

    internal void SetClip(RectangleF clip)
    {
        Rectangle? px = clip.Width > 1e5f ? null : ToScreen(clip);
        if (px == clip_) return;
        Batch.End();
        clip_ = px is { } r ? Rectangle.Intersect(r, new Rectangle(0, 0, Screen.Width, Screen.Height)) : null;
        if (clip_ is { Width: <= 0 } or { Height: <= 0 }) clip_ = new Rectangle(0, 0, 0, 0);
        StartBatch();
    }

    public Rectangle ToScreen(RectangleF r)
    {
        var x0 = (int)MathF.Round(r.Left * Scale + Origin.X);
        var y0 = (int)MathF.Round(r.Top * Scale + Origin.Y);
        var x1 = (int)MathF.Round(r.Right * Scale + Origin.X);
        var y1 = (int)MathF.Round(r.Bottom * Scale + Origin.Y);
        return new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }

    public void Fill(RectangleF r, Color premultiplied) => ctx_.FillScreen(ToScreen(r), premultiplied);

    public void Texture(TextureAsset tex, Rectangle? source, RectangleF dest, Color premultiplied)
        => ctx_.DrawScreen(tex, ToScreen(dest), source, premultiplied);

    /// <summary>Draws a texture rectangle in exact pixels (used by nine-slice so seams meet).</summary>
    public void TexturePixels(TextureAsset tex, Rectangle source, Rectangle dest, Color premultiplied)
    {
        if (dest.Width <= 0 || dest.Height <= 0 || source.Width <= 0 || source.Height <= 0) return;
        ctx_.DrawScreen(tex, dest, source, premultiplied);
    }

    /// <summary>
    /// A line already <see cref="UIFonts.Drawable"/> with a shadow (transparent for none) shifted under it, each on
    /// the whole pixel nearest its place.
    /// </summary>
    public void ShadowedLine(SpriteFontBase font, string drawable, Vector2 pixel, Color premultiplied, Color shadow, Vector2 shadowShift)
    {
        if (drawable.Length == 0) return;
        var at = new Point((int)MathF.Round(pixel.X), (int)MathF.Round(pixel.Y));
        var under = new Point((int)MathF.Round(pixel.X + shadowShift.X), (int)MathF.Round(pixel.Y + shadowShift.Y));
        TextCache.DrawDirect(Batch, font, drawable, at, premultiplied, shadow.A > 0 ? shadow : default, under - at);
    }
}

public static class UIColor
{
    /// <summary>A straight-alpha colour times an extra alpha, in the premultiplied form the sprite batch blends.</summary>
    public static Color Premultiply(Color c, float alpha = 1f)
    {
        var a = c.A / 255f * Math.Clamp(alpha, 0f, 1f);
        return new Color((byte)(c.R * a + 0.5f), (byte)(c.G * a + 0.5f), (byte)(c.B * a + 0.5f), (byte)(a * 255 + 0.5f));
    }

    /// <summary>Component-wise product (tints).</summary>
    public static Color Multiply(Color a, Color b)
        => new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    public static Color Hex(uint rgb, byte alpha = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, alpha);
}
