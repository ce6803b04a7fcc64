using Microsoft.Xna.Framework;
using Tovalia.Engine;

namespace Tovalia.Client.Tests.Field;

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
    public void The_camera_keeps_the_band_when_the_window_is_resized()
    {
        var host = new HeadlessHost();
        Screen.Width = 1080; Screen.Height = 1920;
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.SceneObject.AddComponent<StableAspect>();
        Assert.Equal(10f, cam.OrthographicSize);
        Assert.Equal(new RectangleF(0, 0, 1, 1), cam.Viewport);

        Screen.Width = 1440;
        host.Step();
        Assert.Equal(0.75f, cam.Viewport.Width, 3);
        Screen.Width = 540; Screen.Height = 960;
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
