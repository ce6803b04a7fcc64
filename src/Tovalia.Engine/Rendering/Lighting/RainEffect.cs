using Microsoft.Xna.Framework;

namespace Tovalia.Engine;

/// <summary>
/// Falling rain over the camera's view. <see cref="Intensity"/> 0 stops it; up to 1 it sets how many drops
/// fall at once. Drops move in the per-frame update, so the state is the same with or without a window.
/// </summary>
public sealed class RainEffect : Component, IScreenDrawable
{
    public const int MaxDrops = 400;

    private readonly TextureAsset white_ = new(1, 1, [Color.White], "rain");
    private readonly Vector2[] drops_ = new Vector2[MaxDrops];
    private readonly Random random_ = new(7);
    private float intensity_;

    /// <summary>Falling speed in view heights per second.</summary>
    public float Speed = 1.6f;
    public Color DropColor = new(170, 190, 230, 150);
    public int ScreenOrder { get; set; } = -400;

    public RainEffect()
    {
        for (var i = 0; i < drops_.Length; i++) drops_[i] = new Vector2((float)random_.NextDouble(), (float)random_.NextDouble());
    }

    public float Intensity
    {
        get => intensity_;
        set => intensity_ = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Drops falling now.</summary>
    public int ActiveDrops => (int)MathF.Round(intensity_ * MaxDrops);

    /// <summary>Drop positions as fractions of the view (x right, y down).</summary>
    public ReadOnlySpan<Vector2> Drops => drops_.AsSpan(0, ActiveDrops);

    protected override void Update()
    {
        var n = ActiveDrops;
        if (n == 0) return;
        var dy = Speed * Time.DeltaTime;
        for (var i = 0; i < n; i++)
        {
            var d = drops_[i];
            d.Y += dy;
            d.X -= dy * 0.15f;
            if (d.Y > 1f) d = new Vector2((float)random_.NextDouble() * 1.15f, d.Y - 1f);
            if (d.X < 0f) d.X += 1.15f;
            drops_[i] = d;
        }
    }

    public void DrawScreen(IDrawContext ctx)
    {
        var n = ActiveDrops;
        if (n == 0 || ctx.Camera is not { } cam) return;
        var r = cam.PixelRect;
        var len = Math.Max(6, r.Height / 40);
        var width = Math.Max(1, r.Height / 600);
        foreach (var d in drops_.AsSpan(0, n))
        {
            if (d.X > 1f) continue;
            var p = new Rectangle(r.X + (int)(d.X * r.Width), r.Y + (int)(d.Y * r.Height), width, len);
            ctx.DrawScreen(white_, p, null, DropColor, 0.15f);
        }
    }
}
