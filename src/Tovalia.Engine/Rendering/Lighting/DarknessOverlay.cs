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

    private readonly TextureAsset white_ = new(1, 1, [Color.White], "darkness");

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
            var s = Math.Clamp(ShadowDarkness, 0f, 1f) * (float.IsFinite(Strength) ? Math.Clamp(Strength, 0f, 1f) : 1f);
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
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp);
    }
}
