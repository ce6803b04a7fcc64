using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Tovalia.Engine;

/// <summary>Draws through MonoGame's sprite batch: world sprites are placed by the camera, screen drawing is in pixels.</summary>
internal sealed class MonoGameDrawContext : IDrawContext
{
    private readonly TextureAsset white_ = new(1, 1, [Color.White], "white");

    private readonly TextureAtlas atlas_;

    public MonoGameDrawContext(GraphicsDevice device, SpriteBatch batch)
    {
        Device = device;
        Batch = batch;
        atlas_ = new TextureAtlas(device);
    }

    public Camera Camera { get; set; } = null!;

    /// <summary>The world pass's state, made once: a new one each frame is a GPU resource left to the finaliser.</summary>
    public RasterizerState Scissored { get; } = new() { ScissorTestEnable = true, CullMode = CullMode.None };
    public SpriteBatch? Batch { get; }
    public GraphicsDevice? Device { get; }

    public void DrawSprite(Sprite sprite, Vector2 worldPosition, float worldRotation, Vector2 worldScale, Color color, bool flipX, bool flipY)
    {
        var screen = Camera.WorldToScreenPoint(worldPosition);
        var k = Camera.PixelsPerUnit / sprite.PixelsPerUnit;
        var scale = new Vector2(worldScale.X * k, worldScale.Y * k);
        var fx = flipX ^ (scale.X < 0);
        var fy = flipY ^ (scale.Y < 0);
        var effects = (fx ? SpriteEffects.FlipHorizontally : 0) | (fy ? SpriteEffects.FlipVertically : 0);
        var src = sprite.Source;
        var origin = new Vector2(sprite.Pivot.X * src.Width, sprite.Pivot.Y * src.Height);
        if (fx) origin.X = src.Width - origin.X;
        if (fy) origin.Y = src.Height - origin.Y;
        // Off-view sprites cost the GPU vertices and the batch a slot: skip them on a bounding circle (cheap and
        // safe under rotation). The camera's rectangle is the world pass's scissor, so nothing visible is lost.
        var reach = MathF.Max(MathF.Abs(scale.X) * MathF.Max(origin.X, src.Width - origin.X), MathF.Abs(scale.Y) * MathF.Max(origin.Y, src.Height - origin.Y)) * 1.5f;
        var view = Camera.PixelRect;
        if (screen.X + reach < view.Left || screen.X - reach > view.Right || screen.Y + reach < view.Top || screen.Y - reach > view.Bottom)
            return;
        var gpu = atlas_.Resolve(sprite.Texture, ref src);
        Batch!.Draw(gpu, screen, src, color, -MathHelper.ToRadians(worldRotation), origin,
            new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)), effects, 0f);
    }

    public void DrawScreen(TextureAsset texture, Rectangle destination, Rectangle? source, Color color, float rotation, Vector2 origin, SpriteEffects effects)
    {
        var src = source ?? new Rectangle(0, 0, texture.Width, texture.Height);
        var gpu = atlas_.Resolve(texture, ref src);
        Batch!.Draw(gpu, destination, src, color, rotation, origin, effects, 0f);
    }

    public void FillScreen(Rectangle destination, Color color)
    {
        var src = new Rectangle(0, 0, 1, 1);
        var gpu = atlas_.Resolve(white_, ref src);
        Batch!.Draw(gpu, destination, src, color);
    }
}
