using Microsoft.Xna.Framework;

namespace Tovalia.Engine;

/// <summary>A loadable sprite mesh: the picture one part of a rig draws, pivoted at the bone it sits on.</summary>
public sealed class SpriteMesh
{
    public SpriteMesh(Sprite? sprite, string name = "")
    {
        Sprite = sprite;
        Name = name;
    }

    public Sprite? Sprite { get; }
    public string Name { get; }

    public override string ToString() => $"SpriteMesh({Name})";
}

/// <summary>Where a transform lands in the world, as the sprite batch wants it: position, rotation and a scale whose x is negative when mirrored.</summary>
public static class WorldPose
{
    public static (Vector2 position, float rotation, Vector2 scale) Of(Transform t)
    {
        var m = t.LocalToWorld;
        var x = new Vector2(m.M11, m.M12);
        var y = new Vector2(m.M21, m.M22);
        var det = x.X * y.Y - x.Y * y.X;
        if (det < 0)
        {
            // Mirrored: express it as a flip along the sprite's own x, turned by the mirrored axis.
            return (new Vector2(m.M41, m.M42), MathHelper.ToDegrees(MathF.Atan2(-x.Y, -x.X)), new Vector2(-x.Length(), y.Length()));
        }
        return (new Vector2(m.M41, m.M42), MathHelper.ToDegrees(MathF.Atan2(x.Y, x.X)), new Vector2(x.Length(), y.Length()));
    }
}

/// <summary>
/// Draws one sprite mesh on its bone with a colour. Placement follows the whole bone chain, mirroring included,
/// so a rig turned by a negative x scale draws every limb where it belongs.
/// </summary>
public sealed class SpriteMeshInstance : Renderer
{
    /// <summary>The mesh drawn; none draws nothing.</summary>
    public SpriteMesh? spriteMesh;

    public override void Draw(IDrawContext ctx)
    {
        if (spriteMesh?.Sprite is not { } sprite) return;
        var (pos, rot, scale) = WorldPose.Of(Transform);
        ctx.DrawSprite(sprite, pos, rot, scale, Color);
    }
}

/// <summary>A plain sprite drawn with the rig's placement rules (for equipment pieces and effects on bones).</summary>
public sealed class RigSpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }

    public override void Draw(IDrawContext ctx)
    {
        if (Sprite is null) return;
        var (pos, rot, scale) = WorldPose.Of(Transform);
        ctx.DrawSprite(Sprite, pos, rot, scale, Color);
    }
}
