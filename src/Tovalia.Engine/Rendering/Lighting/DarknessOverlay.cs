using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Tovalia.Engine;

/// <summary>
/// Day and night over the world: the camera's view is multiplied by <see cref="DarknessColor"/> with the
/// strength <see cref="ShadowDarkness"/> (0 leaves the scene as it is, 1 multiplies it by the colour fully).
/// The strength is stored as set, unclamped; only drawing clamps it. Drawn after the world and before the UI.
/// </summary>
public sealed class DarknessOverlay : Component, IScreenDrawable
{
    private static readonly BlendState Multiply = new()
    {
        ColorSourceBlend = Blend.DestinationColor,
        ColorDestinationBlend = Blend.Zero,
        ColorBlendFunction = BlendFunction.Add,
        AlphaSourceBlend = Blend.Zero,
        AlphaDestinationBlend = Blend.One,
        AlphaBlendFunction = BlendFunction.Add,
    };

    // Made once: a GPU state object per frame is left to the finaliser.
    private static readonly RasterizerState Scissored = new() { ScissorTestEnable = true, CullMode = CullMode.None };

    private static readonly BlendState Add = new()
    {
        ColorSourceBlend = Blend.One,
        ColorDestinationBlend = Blend.One,
        ColorBlendFunction = BlendFunction.Add,
        AlphaSourceBlend = Blend.Zero,
        AlphaDestinationBlend = Blend.One,
        AlphaBlendFunction = BlendFunction.Add,
    };

    private readonly TextureAsset white_ = new(1, 1, [Color.White], "darkness");
    private static readonly TextureAsset glow_ = MakeGlow(64);
    private readonly List<LightSource2D> lights_ = new();

    public float ShadowDarkness { get; set; }

    /// <summary>Colour of full darkness, components 0..1 (alpha unused by the blend, kept for the caller).</summary>
    public Vector4 DarknessColor { get; set; } = new(0f, 0f, 0f, 1f);

    public int ScreenOrder { get; set; } = -500;

    /// <summary>
    /// How far full darkness goes towards <see cref="DarknessColor"/> (0..1): below 1 the deepest night keeps part of
    /// the daylight, so the scene stays readable however dark the colour is.
    /// </summary>
    public float Strength { get; set; } = 1f;

    /// <summary>The colour the view is multiplied by: white blended towards the darkness colour by the clamped strength.</summary>
    public Color EffectiveMultiplier
    {
        get
        {
            var s = EffectiveStrength;
            var d = DarknessColor;
            return new Color(new Vector4(1f + (d.X - 1f) * s, 1f + (d.Y - 1f) * s, 1f + (d.Z - 1f) * s, 1f));
        }
    }

    public void DrawScreen(IDrawContext ctx)
    {
        if (ShadowDarkness <= 0f || ctx.Batch is not { } batch || ctx.Camera is not { } cam) return;
        batch.End();
        batch.Begin(SpriteSortMode.Deferred, Multiply, SamplerState.PointClamp);
        ctx.DrawScreen(white_, cam.PixelRect, null, EffectiveMultiplier);
        batch.End();
        var strength = EffectiveStrength;
        lights_.Clear();
        Runtime.Current?.FindObjectsOfType(lights_);
        if (lights_.Count > 0 && strength > 0f)
        {
            batch.Begin(SpriteSortMode.Deferred, Add, SamplerState.LinearClamp, null, Scissored);
            var device = ctx.Device;
            var oldScissor = device?.ScissorRectangle ?? default;
            if (device is not null) device.ScissorRectangle = Rectangle.Intersect(cam.PixelRect, new Rectangle(0, 0, Screen.Width, Screen.Height));
            foreach (var light in lights_)
            {
                var a = Math.Clamp(light.Intensity, 0f, 1f) * strength;
                if (a <= 0f || light.Radius <= 0f) continue;
                var centre = cam.WorldToScreenPoint(light.WorldCenter);
                var r = light.Radius * cam.PixelsPerUnit;
                var dest = new Rectangle((int)(centre.X - r), (int)(centre.Y - r), (int)(2 * r), (int)(2 * r));
                if (!dest.Intersects(cam.PixelRect)) continue;
                ctx.DrawScreen(glow_, dest, null, new Color(light.Color.ToVector3() * a));
            }
            batch.End();
            if (device is not null) device.ScissorRectangle = oldScissor;
        }
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp);
    }

    /// <summary>The share of the darkness colour applied now, 0..1: what lights are scaled by.</summary>
    public float EffectiveStrength => Math.Clamp(ShadowDarkness, 0f, 1f) * (float.IsFinite(Strength) ? Math.Clamp(Strength, 0f, 1f) : 1f);

    /// <summary>A white disc fading smoothly to nothing at its rim.</summary>
    private static TextureAsset MakeGlow(int size)
    {
        var px = new Color[size * size];
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var dx = (x + 0.5f) / size * 2 - 1; var dy = (y + 0.5f) / size * 2 - 1;
            var d = MathF.Min(1f, MathF.Sqrt(dx * dx + dy * dy));
            var v = (1 - d) * (1 - d);
            px[y * size + x] = new Color(v, v, v, 1f);
        }
        return new TextureAsset(size, size, px, "glow");
    }
}
