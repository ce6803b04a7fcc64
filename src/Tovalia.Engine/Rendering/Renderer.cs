using Microsoft.Xna.Framework;

namespace Tovalia.Engine;

/// <summary>A component drawn in the world pass, ordered by sorting layer, then order, then creation.</summary>
public abstract class Renderer : Component
{
    public int SortingLayer { get; set; }
    public int SortingOrder { get; set; }
    public Color Color { get; set; } = Color.White;

    /// <summary>Hidden renderers keep their state but draw nothing.</summary>
    public bool Visible { get; set; } = true;

    public abstract void Draw(IDrawContext ctx);

    internal long DrawOrder => Order;

    // Where the world pass's last sort put this renderer: the next sort starts from there.
    internal int DrawSlot = -1;
}

/// <summary>Draws one sprite at its object's transform, tinted by <see cref="Renderer.Color"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    public override void Draw(IDrawContext ctx)
    {
        if (Sprite is null) return;
        var t = Transform;
        ctx.DrawSprite(Sprite, t.Position, t.Rotation, t.LossyScale, Color, FlipX, FlipY);
    }
}
