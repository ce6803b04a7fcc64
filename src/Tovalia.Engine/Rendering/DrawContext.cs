using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Tovalia.Engine;

/// <summary>What renderers draw with. World drawing takes world units (y up); screen drawing takes window pixels (y down).</summary>
public interface IDrawContext
{
    Camera Camera { get; }

    /// <summary>Draws a sprite at a world position with a world rotation (degrees) and scale.</summary>
    void DrawSprite(Sprite sprite, Vector2 worldPosition, float worldRotation, Vector2 worldScale, Color color, bool flipX = false, bool flipY = false);

    /// <summary>Draws a part of a texture into a window rectangle.</summary>
    void DrawScreen(TextureAsset texture, Rectangle destination, Rectangle? source, Color color, float rotation = 0f, Vector2 origin = default, SpriteEffects effects = SpriteEffects.None);

    /// <summary>Fills a window rectangle with a colour.</summary>
    void FillScreen(Rectangle destination, Color color);

    /// <summary>The sprite batch, for drawing that the helpers above do not cover (text). Null when headless.</summary>
    SpriteBatch? Batch { get; }

    GraphicsDevice? Device { get; }
}

/// <summary>A component drawn in window space after the world (UI canvases, full-screen overlays).</summary>
public interface IScreenDrawable
{
    /// <summary>Lower values draw first.</summary>
    int ScreenOrder { get; }
    void DrawScreen(IDrawContext ctx);
}
