using Microsoft.Xna.Framework;

namespace Tovalia.Engine;

/// <summary>Something a canvas draws in its element's rectangle, and which can catch the pointer.</summary>
public abstract class Graphic : Component
{
    /// <summary>Straight-alpha colour; widgets' state tints multiply it without changing it.</summary>
    public Color Color = Color.White;

    /// <summary>Whether the pointer can hit this element.</summary>
    public bool RaycastTarget = true;

    /// <summary>Set by a selectable for its hover, pressed and disabled looks.</summary>
    internal Color StateTint = Color.White;

    public UIRect Rect => SceneObject.GetComponent<UIRect>() ?? SceneObject.AddComponent<UIRect>();

    protected override void Awake()
    {
        if (SceneObject.GetComponent<UIRect>() is null) SceneObject.AddComponent<UIRect>();
    }

    /// <summary>The colour to draw with: colour × state tint × group alpha, premultiplied.</summary>
    protected Color DrawColor(float alpha) => UIColor.Premultiply(UIColor.Multiply(Color, StateTint), alpha);

    /// <summary>Draws into <paramref name="rect"/> (canvas design units).</summary>
    protected internal abstract void Draw(UIDrawer drawer, RectangleF rect, float alpha);
}

public enum ImageType { Simple, Sliced, Filled }

public enum FillMethod { Horizontal, Vertical }

/// <summary>A sprite (or a plain colour) stretched, nine-sliced or partly filled over the rectangle.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite;
    public ImageType Type = ImageType.Simple;
    public FillMethod FillMethod = FillMethod.Horizontal;

    /// <summary>0..1; horizontal fills grow from the left (or the right with <see cref="FillOrigin"/> 1), vertical ones from the bottom (or top).</summary>
    public float FillAmount = 1f;
    public int FillOrigin;

    /// <summary>Sliced borders are drawn at their pixel size × this, in design units.</summary>
    public float BorderScale = 1f;

    protected internal override void Draw(UIDrawer drawer, RectangleF rect, float alpha)
    {
        var color = DrawColor(alpha);
        if (color.A == 0) return;
        var fill = Math.Clamp(FillAmount, 0f, 1f);
        if (Type == ImageType.Filled)
        {
            if (fill <= 0) return;
            rect = FillRect(rect, fill);
        }
        if (Sprite is null)
        {
            drawer.Fill(rect, color);
            return;
        }
        if (Type is ImageType.Sliced or ImageType.Filled && Sprite.Border != default)
        {
            DrawSliced(drawer, rect, color);
            return;
        }
        var src = Sprite.Source;
        if (Type == ImageType.Filled && fill < 1f)
            src = FillSource(src, fill);
        drawer.Texture(Sprite.Texture, src, rect, color);
    }

    private RectangleF FillRect(RectangleF r, float fill) => FillMethod switch
    {
        FillMethod.Horizontal when FillOrigin == 0 => r with { Width = r.Width * fill },
        FillMethod.Horizontal => new RectangleF(r.Right - r.Width * fill, r.Y, r.Width * fill, r.Height),
        _ when FillOrigin == 0 => new RectangleF(r.X, r.Bottom - r.Height * fill, r.Width, r.Height * fill),
        _ => r with { Height = r.Height * fill },
    };

    private Rectangle FillSource(Rectangle s, float fill) => FillMethod switch
    {
        FillMethod.Horizontal when FillOrigin == 0 => s with { Width = Math.Max(1, (int)(s.Width * fill)) },
        FillMethod.Horizontal => new Rectangle(s.Right - Math.Max(1, (int)(s.Width * fill)), s.Y, Math.Max(1, (int)(s.Width * fill)), s.Height),
        _ when FillOrigin == 0 => new Rectangle(s.X, s.Bottom - Math.Max(1, (int)(s.Height * fill)), s.Width, Math.Max(1, (int)(s.Height * fill))),
        _ => s with { Height = Math.Max(1, (int)(s.Height * fill)) },
    };

    private void DrawSliced(UIDrawer drawer, RectangleF rect, Color color)
    {
        var sp = Sprite!;
        var (bl, bt, br, bb) = sp.Border;
        var dst = drawer.ToScreen(rect);
        var k = BorderScale * drawer.Scale;
        int L = (int)MathF.Round(bl * k), T = (int)MathF.Round(bt * k), R = (int)MathF.Round(br * k), B = (int)MathF.Round(bb * k);
        // Shrink the borders proportionally when the rectangle is smaller than both borders together.
        if (L + R > dst.Width && L + R > 0) { var f = dst.Width / (float)(L + R); L = (int)(L * f); R = dst.Width - L; }
        if (T + B > dst.Height && T + B > 0) { var f = dst.Height / (float)(T + B); T = (int)(T * f); B = dst.Height - T; }
        var s = sp.Source;
        int[] sx = [s.X, s.X + bl, s.Right - br, s.Right];
        int[] sy = [s.Y, s.Y + bt, s.Bottom - bb, s.Bottom];
        int[] dx = [dst.X, dst.X + L, dst.Right - R, dst.Right];
        int[] dy = [dst.Y, dst.Y + T, dst.Bottom - B, dst.Bottom];
        for (var j = 0; j < 3; j++)
        for (var i = 0; i < 3; i++)
        {
            drawer.TexturePixels(sp.Texture,
                new Rectangle(sx[i], sy[j], sx[i + 1] - sx[i], sy[j + 1] - sy[j]),
                new Rectangle(dx[i], dy[j], dx[i + 1] - dx[i], dy[j + 1] - dy[j]), color);
        }
    }
}
