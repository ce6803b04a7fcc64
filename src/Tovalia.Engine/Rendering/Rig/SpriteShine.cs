using Microsoft.Xna.Framework;

namespace Tovalia.Engine;

/// <summary>
/// A light band that sweeps across a sprite, drawn just above it in the shine's colour. The band is cut from the
/// sprite's own alpha, so only the sprite's pixels light up. Band frames are made once per sprite and shared.
/// </summary>
public sealed class SpriteShine : Renderer
{
    private const int Frames = 16;
    private static readonly Dictionary<(TextureAsset, Rectangle), Sprite[]> cache_ = new();
    private float time_;

    /// <summary>The renderer whose sprite shines; its layer and order are followed.</summary>
    public Renderer? target;

    /// <summary>Width of the band relative to the default.</summary>
    public float lightSize = 1f;

    /// <summary>Divides the sweep speed; 1 sweeps once a second with a pause.</summary>
    public float speedReduction = 1f;

    protected override void Update() => time_ += Time.DeltaTime / MathF.Max(0.01f, speedReduction);

    public Sprite? SourceSprite => target switch
    {
        SpriteMeshInstance m => m.spriteMesh?.Sprite,
        RigSpriteRenderer r => r.Sprite,
        SpriteRenderer s => s.Sprite,
        _ => null,
    };

    public override void Draw(IDrawContext ctx)
    {
        if (!target.Alive() || !target.Visible || SourceSprite is not { } sprite) return;
        SortingLayer = target.SortingLayer;
        SortingOrder = target.SortingOrder;
        // One sweep takes 0.8 of the 1.6 s cycle; the band is off the sprite for the rest.
        var phase = time_ % 1.6f / 0.8f;
        if (phase >= 1f) return;
        var frames = BandFrames(sprite, lightSize);
        var (pos, rot, scale) = WorldPose.Of(target.Transform);
        ctx.DrawSprite(frames[(int)(phase * Frames) % Frames], pos, rot, scale, Color);
    }

    internal static Sprite[] BandFrames(Sprite sprite, float lightSize)
    {
        var key = (sprite.Texture, sprite.Source);
        lock (cache_)
        {
            if (cache_.TryGetValue(key, out var hit)) return hit;
            var src = sprite.Source;
            var w = src.Width;
            var h = src.Height;
            var band = MathF.Max(1.5f, (w + h) * 0.12f * lightSize);
            var strip = new TextureAsset(w * Frames, h, name: sprite.Name + "#shine");
            var result = new Sprite[Frames];
            for (var f = 0; f < Frames; f++)
            {
                // The band runs diagonally; its centre travels from before the top-left to past the bottom-right.
                var centre = -band + (w + h + 2 * band) * f / (Frames - 1f);
                for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++)
                {
                    var a = sprite.Texture[src.X + x, src.Y + y].A;
                    if (a == 0) continue;
                    var d = MathF.Abs(x + y - centre);
                    if (d >= band) continue;
                    var k = (1f - d / band) * (a / 255f) * 0.85f;
                    var v = (byte)(255 * k);
                    strip[f * w + x, y] = new Color(v, v, v, v);
                }
                result[f] = new Sprite(strip, new Rectangle(f * w, 0, w, h), sprite.Pivot, sprite.PixelsPerUnit, strip.Name + f);
            }
            cache_[key] = result;
            return result;
        }
    }
}
