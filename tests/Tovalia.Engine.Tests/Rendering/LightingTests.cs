/*
 * Checks the numbers behind two screen effects, the darkness overlay and the rain, without drawing
 * them. The overlay tests set a darkness, and in one case a strength, then read the resulting
 * multiplier. The rain test reads its drop count straight after a change of intensity, but needs a
 * host step to see drops move.
 */
using Microsoft.Xna.Framework;

namespace Tovalia.Engine.Tests.Rendering;

public sealed class LightingTests
{
    /// <summary>
    /// At darkness 0.5 green is 1 - 0.5 × (1 - 0.32) = 0.66, about 168 of 255. The checks allow one
    /// step either way for rounding.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 255, 255, 255)]   // negative darkness draws nothing
    [InlineData(0f, 255, 255, 255)]
    [InlineData(1f, 0, 82, 133)]         // full: the darkness colour itself
    [InlineData(1.5f, 0, 82, 133)]       // beyond 1 is clamped when drawn, kept when stored
    [InlineData(0.5f, 128, 168, 194)]
    public void The_view_is_multiplied_by_white_blended_towards_the_darkness_colour(float darkness, int r, int g, int b)
    {
        _ = new HeadlessHost();
        var overlay = new SceneObject("Light").AddComponent<DarknessOverlay>();
        overlay.DarknessColor = new Vector4(0f, 0.32f, 0.52f, 1f);
        overlay.ShadowDarkness = darkness;
        Assert.Equal(darkness, overlay.ShadowDarkness);
        var m = overlay.EffectiveMultiplier;
        Assert.InRange(m.R, r - 1, r + 1);
        Assert.InRange(m.G, g - 1, g + 1);
        Assert.InRange(m.B, b - 1, b + 1);
    }

    /// <summary>
    /// Darkness and strength multiply: 0.5 × 0.5 = 0.25 leaves red at 0.75, about 191.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 128, 168, 194)]    // half strength: the deepest night keeps half the daylight
    [InlineData(0.5f, 0.5f, 191, 211, 224)]
    [InlineData(1f, 0f, 255, 255, 255)]
    [InlineData(1f, float.NaN, 0, 82, 133)]  // a broken setting falls back on full strength
    public void Strength_limits_how_far_the_night_goes_towards_the_darkness_colour(float darkness, float strength, int r, int g, int b)
    {
        _ = new HeadlessHost();
        var overlay = new SceneObject("Light").AddComponent<DarknessOverlay>();
        overlay.DarknessColor = new Vector4(0f, 0.32f, 0.52f, 1f);
        overlay.ShadowDarkness = darkness;
        overlay.Strength = strength;
        var m = overlay.EffectiveMultiplier;
        Assert.InRange(m.R, r - 1, r + 1);
        Assert.InRange(m.G, g - 1, g + 1);
        Assert.InRange(m.B, b - 1, b + 1);
    }

    [Fact]
    public void Rain_falls_only_while_it_has_an_intensity()
    {
        var host = new HeadlessHost();
        var rain = new SceneObject("Rain").AddComponent<RainEffect>();
        host.Step();
        Assert.Equal(0, rain.ActiveDrops);

        rain.Intensity = 0.5f;
        Assert.Equal(RainEffect.MaxDrops / 2, rain.ActiveDrops);
        // The copy keeps the old positions, so that the comparison after the step is not made
        // against moved drops.
        var before = rain.Drops.ToArray();
        host.Step();
        var after = rain.Drops.ToArray();
        // One changed drop is enough here, but the range check below holds for the whole array.
        Assert.Contains(after.Zip(before), p => p.First != p.Second);
        Assert.All(after, d => Assert.InRange(d.Y, 0f, 1f));

        // NaN counts as no rain, and 3 is held to the full number of drops.
        rain.Intensity = float.NaN;
        Assert.Equal(0, rain.ActiveDrops);
        rain.Intensity = 3f;
        Assert.Equal(RainEffect.MaxDrops, rain.ActiveDrops);
    }
}
