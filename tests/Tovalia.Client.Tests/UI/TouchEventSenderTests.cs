/*
 * Feeds raw pointer and finger state into a headless host and checks which touch events a
 * full-screen area raises, and in what order. Each test sets the raw input and then steps a frame,
 * because input is seen only when the host steps. A shared helper builds the area and logs event
 * names; pinch values are collected separately by the test that needs them.
 */
using Microsoft.Xna.Framework;
using Tovalia.Client;
using Tovalia.Engine;

namespace Tovalia.Client.Tests.UI;

public class TouchEventSenderTests
{
    /// <summary>
    /// The fixed 540 by 960 screen and the stretched area put the positions used by the tests
    /// inside the touch target.
    /// </summary>
    private static (HeadlessHost host, TouchEventSender sender, List<string> log) NewSender()
    {
        Screen.Width = 540;
        Screen.Height = 960;
        var host = new HeadlessHost();
        var canvas = UIWindows.Canvas();
        var area = UIFactory.Element("TouchArea", canvas.Transform);
        area.Stretch();
        var sender = area.OnTouchEvent()!;
        var log = new List<string>();
        sender.downEvent += _ => log.Add("down");
        sender.upEvent += _ => log.Add("up");
        sender.dragEvent += _ => log.Add("drag");
        sender.clickEvent += _ => log.Add("click");
        host.Step();
        return (host, sender, log);
    }

    [Fact]
    public void On_touch_event_adds_one_sender_and_returns_it_again()
    {
        var (_, sender, _) = NewSender();
        var rect = sender.SceneObject.GetComponent<UIRect>();
        Assert.Same(sender, rect.OnTouchEvent());
        Assert.Single(sender.SceneObject.GetComponents<TouchEventSender>());
        // The extension methods accept a null receiver and return null, so callers can chain them
        // on a missing component.
        Assert.Null(((UIRect?)null).OnTouchEvent());
        Assert.Null(((Graphic?)null).OnTouchEvent());
    }

    [Fact]
    public void A_tap_and_a_drag_raise_down_drag_click_up_in_that_order()
    {
        var (host, _, log) = NewSender();
        host.Raw.PointerPosition = new Vector2(100, 100);
        host.Raw.PrimaryDown = true;
        host.Step();
        host.Raw.PointerPosition = new Vector2(160, 100);
        host.Step();
        host.Raw.PrimaryDown = false;
        host.Step();
        // The release frame raises click before up, and a drag of 60 pixels does not cancel the
        // click.
        Assert.Equal(["down", "drag", "click", "up"], log);
    }

    [Fact]
    public void Spreading_two_fingers_gives_growing_positive_pinch_values()
    {
        var (host, sender, log) = NewSender();
        var pinches = new List<float>();
        sender.pinchEvent += pinches.Add;
        host.Raw.PointerPosition = new Vector2(200, 400);
        host.Raw.PrimaryDown = true;
        host.Raw.ExtraFingers[1] = new Vector2(300, 400);
        host.Step();
        // The fingers start 100 apart and each pass moves both by 20, giving gaps of 140, 180 and
        // 220.
        for (var i = 1; i <= 3; i++)
        {
            host.Raw.PointerPosition = new Vector2(200 - 20 * i, 400);
            host.Raw.ExtraFingers[1] = new Vector2(300 + 20 * i, 400);
            host.Step();
        }
        Assert.NotEmpty(pinches);
        Assert.All(pinches, p => Assert.True(p > 0));
        // Comparing with the sorted list proves the values never fall; equal neighbours would also
        // pass.
        Assert.Equal(pinches.OrderBy(p => p), pinches);
        Assert.DoesNotContain("drag", log);
        Assert.Equal(2, sender.touchData.Count);
    }

    [Fact]
    public void Raising_events_with_no_subscriber_is_safe()
    {
        Screen.Width = 540;
        Screen.Height = 960;
        var host = new HeadlessHost();
        var canvas = UIWindows.Canvas();
        var area = UIFactory.Element("TouchArea", canvas.Transform);
        area.Stretch();
        // The sender is added but nothing subscribes, so the press and release below raise events
        // without handlers; an exception would fail the test.
        area.OnTouchEvent();
        host.Step();
        host.Raw.PrimaryDown = true;
        host.Step();
        host.Raw.PrimaryDown = false;
        host.Step();
    }
}
