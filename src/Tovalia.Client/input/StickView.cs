using Microsoft.Xna.Framework;
using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>Draws the virtual stick while it is dragged: a ring where the finger went down and a knob toward the finger.</summary>
public sealed class StickView : Component, IScreenDrawable
{
    public SmartPhoneController? stick;
    /// <summary>Radius of the base in window pixels; the knob travels at most this far.</summary>
    public float Radius = 64f;

    private static TextureAsset? ring_, knob_;

    public int ScreenOrder => 900;   // above the world and its overlays, below the UI canvases

    /// <summary>Where the knob is drawn: toward the finger, held inside the base.</summary>
    public Vector2 KnobPosition
    {
        get
        {
            if (stick is null) return Vector2.Zero;
            var d = stick.CurrentPosition - stick.StartPosition;
            if (d.Length() > Radius) d = Vector2.Normalize(d) * Radius;
            return stick.StartPosition + d;
        }
    }

    public bool Showing => stick.Alive() && stick.IsTracking && stick.CurrentPosition != stick.StartPosition;

    public void DrawScreen(IDrawContext ctx)
    {
        if (!Showing) return;
        ring_ ??= Disc(128, 0.78f, new Color(255, 255, 255, 150));
        knob_ ??= Disc(64, 0f, new Color(255, 255, 255, 200));
        var s = stick!.StartPosition;
        var r = (int)Radius;
        ctx.DrawScreen(ring_, new Rectangle((int)s.X - r, (int)s.Y - r, 2 * r, 2 * r), null, Color.White);
        var k = KnobPosition;
        var kr = r / 2;
        ctx.DrawScreen(knob_, new Rectangle((int)k.X - kr, (int)k.Y - kr, 2 * kr, 2 * kr), null, Color.White);
    }

    /// <summary>A soft-edged disc, or a ring when <paramref name="inner"/> is above 0 (as a fraction of the radius).</summary>
    private static TextureAsset Disc(int size, float inner, Color color)
    {
        var tex = new TextureAsset(size, size, name: "stick") { PointFilter = false };
        var c = (size - 1) / 2f;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
            var a = Math.Clamp((1f - d) * c, 0f, 1f) * Math.Clamp((d - inner) * c, 0f, 1f);
            if (inner <= 0f) a = Math.Clamp((1f - d) * c, 0f, 1f);
            tex[x, y] = color * a;
        }
        return tex;
    }
}
