using Microsoft.Xna.Framework;

namespace Tovalia.Engine;

/// <summary>
/// An orthographic camera at its transform's position. <see cref="OrthographicSize"/> is half the visible height in
/// world units; <see cref="Viewport"/> is the part of the window it draws into (0..1, from the top-left).
/// </summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 5f;
    public RectangleF Viewport { get; set; } = new(0, 0, 1, 1);
    public Color BackgroundColor { get; set; } = new(20, 24, 36);

    /// <summary>The first active camera.</summary>
    public static Camera? Main => Runtime.Current?.FindFirstObjectOfType<Camera>();

    /// <summary>The viewport in window pixels.</summary>
    public Rectangle PixelRect => new(
        (int)MathF.Round(Viewport.X * Screen.Width), (int)MathF.Round(Viewport.Y * Screen.Height),
        (int)MathF.Round(Viewport.Width * Screen.Width), (int)MathF.Round(Viewport.Height * Screen.Height));

    /// <summary>Window pixels per world unit.</summary>
    public float PixelsPerUnit => PixelRect.Height / (2f * OrthographicSize);

    public Vector2 WorldToScreenPoint(Vector2 world)
    {
        var r = PixelRect;
        var ppu = PixelsPerUnit;
        var d = world - Transform.Position;
        return new Vector2(r.X + r.Width / 2f + d.X * ppu, r.Y + r.Height / 2f - d.Y * ppu);
    }

    public Vector2 ScreenToWorldPoint(Vector2 screen)
    {
        var r = PixelRect;
        var ppu = PixelsPerUnit;
        return Transform.Position + new Vector2((screen.X - r.X - r.Width / 2f) / ppu, -(screen.Y - r.Y - r.Height / 2f) / ppu);
    }

    /// <summary>The visible world rectangle (min corner and size).</summary>
    public (Vector2 min, Vector2 size) WorldBounds
    {
        get
        {
            var r = PixelRect;
            var size = new Vector2(r.Width / PixelsPerUnit, 2f * OrthographicSize);
            return (Transform.Position - size / 2f, size);
        }
    }
}

/// <summary>A rectangle with float coordinates.</summary>
public readonly record struct RectangleF(float X, float Y, float Width, float Height);
