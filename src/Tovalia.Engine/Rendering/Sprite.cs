using Microsoft.Xna.Framework;

namespace Tovalia.Engine;

/// <summary>A rectangle of a texture with a pivot (0..1 from the top-left) and a pixels-per-world-unit scale.</summary>
public sealed class Sprite
{
    public Sprite(TextureAsset texture, Rectangle? source = null, Vector2? pivot = null, float pixelsPerUnit = 32f, string name = "")
    {
        Texture = texture;
        Source = source ?? new Rectangle(0, 0, texture.Width, texture.Height);
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit;
        Name = name;
    }

    public TextureAsset Texture { get; }
    public Rectangle Source { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    public string Name { get; }

    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => new(Source.Width / PixelsPerUnit, Source.Height / PixelsPerUnit);

    /// <summary>The host's cut of this sprite to its visible pixels, kept with the texture version it was cut from.</summary>
    internal object? DrawCache { get; set; }

    /// <summary>Nine-slice borders in pixels (left, top, right, bottom); zero for a plain sprite.</summary>
    public (int L, int T, int R, int B) Border { get; init; }
}
