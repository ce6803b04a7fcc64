using Microsoft.Xna.Framework;
using Tovalia.Engine;

namespace Tovalia.Client.Tests.Field;

[Collection(ProcessStateCollection.Name)]
public sealed class CameraTests
{
    [Theory]
    [InlineData(1080, 1920, 0f, 0f, 1f, 1f)]             // exactly 9:16: the whole screen
    [InlineData(1440, 1920, 0.125f, 0f, 0.75f, 1f)]      // wider: bars left and right
    [InlineData(1080, 2340, 0f, 0.0897f, 1f, 0.8205f)]   // taller: bars above and below
    [InlineData(1920, 1080, 0.3418f, 0f, 0.3164f, 1f)]   // a landscape window keeps the portrait band
    public void The_design_stays_visible_with_bars(int w, int h, float x, float y, float vw, float vh)
    {
        var r = StableAspect.Viewport(w, h);
        Assert.Equal(x, r.X, 3);
        Assert.Equal(y, r.Y, 3);
        Assert.Equal(vw, r.Width, 3);
        Assert.Equal(vh, r.Height, 3);
    }

    [Fact]
    public void The_letterboxed_camera_keeps_the_band_and_the_interface_inside_it_when_the_window_is_resized()
    {
        var host = new HeadlessHost();
        Screen.Width = 1080; Screen.Height = 1920;
        DisplayPreferences.Letterbox = true;
        try
        {
            var cam = new SceneObject("Cam").AddComponent<Camera>();
            cam.SceneObject.AddComponent<StableAspect>();
            Assert.Equal(10f, cam.OrthographicSize);
            Assert.Equal(new RectangleF(0, 0, 1, 1), cam.Viewport);

            Screen.Width = 1440;
            host.Step();
            Assert.Equal(0.75f, cam.Viewport.Width, 3);
            // The interface lays out in the band: its left edge on the bar's edge, the design's scale.
            var (origin, scale, size) = Canvas.CurrentFrame();
            Assert.Equal(180f, origin.X);
            Assert.Equal(1.2f, scale, 3);
            Assert.Equal(900f, size.X, 1);

            // Switching the setting off fills the window at once.
            DisplayPreferences.Letterbox = false;
            host.Step();
            Assert.Equal(new RectangleF(0, 0, 1, 1), cam.Viewport);
            Assert.Equal(Vector2.Zero, Canvas.CurrentFrame().origin);
            EngineObject.Destroy(cam.SceneObject);
            host.Step();
            Assert.Equal(new RectangleF(0, 0, 1, 1), Canvas.Region);
        }
        finally
        {
            DisplayPreferences.Letterbox = false;
            Canvas.Region = new RectangleF(0, 0, 1, 1);
            Screen.Width = 540; Screen.Height = 960;
        }
    }

    /// <summary>
    /// Filling the window keeps a tile the size the letterboxed design gives it, so a wider window shows more world
    /// at the sides; a very wide or very tall window zooms in just enough to stay inside the 5 × 5 chunks loaded.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 10f, 11.25f)]     // the phone's shape: the same view as the letterbox
    [InlineData(1000, 700, 10f, 28.571f)]   // tile = 35 px, as in the band; more world at the sides
    [InlineData(1920, 1080, 10f, 35.556f)]  // 16:9 fullscreen: inside the loaded 40 units
    [InlineData(1280, 720, 10f, 35.556f)]
    [InlineData(3000, 700, 4.667f, 40f)]    // ultra-wide: capped at the loaded span
    [InlineData(400, 2000, 20f, 8f)]        // ultra-tall: 40 units high at most
    public void The_filled_view_keeps_the_tile_scale_within_the_loaded_chunks(int w, int h, float halfHeight, float visibleWidth)
    {
        var size = StableAspect.FilledOrthographicSize(w, h);
        Assert.Equal(halfHeight, size, 2);
        Assert.Equal(visibleWidth, 2f * size * w / h, 2);
        Assert.True(2f * size <= StableAspect.MaxVisibleUnits + 0.01f);
    }

    [Fact]
    public void The_camera_follows_its_target_late_and_stays_without_one()
    {
        var host = new HeadlessHost();
        var camObj = new SceneObject("Cam");
        camObj.AddComponent<Camera>();
        var manager = camObj.AddComponent<CameraManager>();
        camObj.Transform.Position = new Vector2(4, 4);
        host.Step();
        Assert.Equal(new Vector2(4, 4), camObj.Transform.Position);   // no target: stays

        var target = new SceneObject("Player");
        target.Transform.Position = new Vector2(-3, 7);
        manager.SetTarget(target);
        Assert.Equal(new Vector2(-3, 7), camObj.Transform.Position);  // snapped at once

        target.Transform.Position = new Vector2(1, 1);
        host.Step();
        Assert.Equal(new Vector2(1, 1), camObj.Transform.Position);

        manager.debugInput = true;
        target.Transform.Position = new Vector2(9, 9);
        host.Step();
        Assert.Equal(new Vector2(1, 1), camObj.Transform.Position);
    }
}
