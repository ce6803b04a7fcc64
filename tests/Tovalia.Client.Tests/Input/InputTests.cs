/*
 * Feeds made-up touches and raw input to the on-screen stick, the object touch sender and the
 * combined stick and keyboard controller. Process takes the frame's touches and a time in seconds,
 * so most tests play a gesture as a series of Process calls without waiting; the controller test
 * instead changes host.Raw and steps the host. TileClicks and Touched, at the end, are components
 * that record what the sender passes on. Screen y grows downwards and world y upwards, which is
 * why expected axes have their y sign turned.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Tovalia.Client.Tests.Field;
using Tovalia.Engine;

namespace Tovalia.Client.Tests.InputRouting;

public sealed class InputTests
{
    /// <summary>
    /// Stands for a screen with no UI under the finger; passed wherever the UI must not take the
    /// touch.
    /// </summary>
    private static readonly Func<Vector2, bool> NoUI = _ => false;
    /// <summary>
    /// The defaults keep id and position the same from call to call, so successive touches read as
    /// one resting finger.
    /// </summary>
    private static Touch T(TouchPhase phase, float x = 100, float y = 100, int id = 0) => new(id, new Vector2(x, y), Vector2.Zero, phase);

    /// <summary>
    /// The limit is exclusive: a press of exactly 0.3 s is no longer a tap.
    /// </summary>
    [Theory]
    [InlineData(0.29, true)]
    [InlineData(0.3, false)]
    [InlineData(1.0, false)]
    public void A_tap_shorter_than_three_tenths_raises_the_tap_signal(double length, bool tap)
    {
        using var _ = new Character.HeadlessHostScope();
        var stick = new SceneObject("S").AddComponent<SmartPhoneController>();
        stick.Process([T(TouchPhase.Began)], 10.0, NoUI);
        stick.Process([T(TouchPhase.Ended)], 10.0 + length, NoUI);
        // Reading the signal does not consume it; it lasts until a Process call with no touches,
        // as the last step shows.
        Assert.Equal(tap, stick.GetTouch());
        stick.Process([T(TouchPhase.Began)], 12.0, NoUI);
        Assert.Equal(tap, stick.GetTouch());     // a new single touch does not clear it
        stick.Process([], 12.1, NoUI);
        Assert.False(stick.GetTouch());
    }

    [Fact]
    public void The_stick_points_from_the_press_to_the_finger_and_a_second_finger_resets_it()
    {
        using var _ = new Character.HeadlessHostScope();
        var stick = new SceneObject("S").AddComponent<SmartPhoneController>();
        stick.Process([T(TouchPhase.Began, 100, 100)], 1, NoUI);
        stick.Process([T(TouchPhase.Moved, 130, 60)], 1.1, NoUI);   // right and up the screen
        // From (100,100) to (130,60) is (30,-40), 50 pixels long. Divided by its length and with y
        // turned upwards, that gives (0.6, 0.8).
        Near(new Vector2(0.6f, 0.8f), stick.GetAxis());
        stick.Process([T(TouchPhase.Stationary, 130, 60)], 1.2, NoUI);
        Near(new Vector2(0.6f, 0.8f), stick.GetAxis());   // holds while the finger rests
        // The first finger moves in the same frame, so a zero axis shows that the second touch
        // overrides that movement rather than merely stopping updates.
        stick.Process([T(TouchPhase.Moved, 130, 140), T(TouchPhase.Began, 300, 300, 1)], 1.3, NoUI);
        Assert.Equal(Vector2.Zero, stick.GetAxis());
        Assert.False(stick.IsTracking);
    }

    /// <summary>
    /// Compares by distance because normalising leaves rounding errors that an exact Vector2
    /// comparison would reject.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual) => Assert.True(Vector2.Distance(expected, actual) < 1e-5f, actual.ToString());

    [Fact]
    public void A_touch_that_begins_on_the_UI_moves_nothing()
    {
        using var _ = new Character.HeadlessHostScope();
        var stick = new SceneObject("S").AddComponent<SmartPhoneController>();
        stick.Process([], 0.5, NoUI);   // clears the initial tracking flag, as the first frame does
        // Only the Began call reports UI. The later calls use NoUI, so the test fails if the stick
        // judges the UI anew at each phase instead of remembering where the touch began. The 0.15
        // s length would otherwise count as a tap.
        stick.Process([T(TouchPhase.Began)], 1, _ => true);
        stick.Process([T(TouchPhase.Moved, 200, 100)], 1.1, NoUI);
        stick.Process([T(TouchPhase.Ended, 200, 100)], 1.15, NoUI);
        Assert.Equal((Vector2.Zero, false), (stick.GetAxis(), stick.GetTouch()));
    }

    /// <summary>
    /// Both conditions must hold: a short press and almost no movement. Each failing row breaks
    /// just one of them, so neither check can hide the other.
    /// </summary>
    [Theory]
    [InlineData(0.2, 0f, true)]
    [InlineData(0.4, 0f, false)]     // too slow
    [InlineData(0.2, 1f, false)]     // moved a pixel
    [InlineData(0.2, 0.4f, true)]    // under half a pixel
    public void A_quick_still_tap_on_empty_ground_clicks_a_tile(double length, float moved, bool clicks)
    {
        var host = TestWorld.NewHost(masters: false);
        new SceneObject("Main Camera").AddComponent<Camera>();
        var tiles = new SceneObject("Targeting").AddComponent<TileClicks>();
        var sender = new SceneObject("Sender").AddComponent<InputObjectSender>();
        // One frame runs after the camera, receiver and sender exist and before any touch is sent.
        host.Step();
        sender.Process([T(TouchPhase.Began, 270, 480)], 5);
        sender.Process([T(TouchPhase.Ended, 270 + moved, 480)], 5 + length);
        Assert.Equal(clicks ? 1 : 0, tiles.Clicks.Count);
        // The expected point comes from the press position (270,480), also in the row where the
        // finger is lifted 0.4 pixels further on.
        if (clicks) Assert.Equal(Camera.Main!.ScreenToWorldPoint(new Vector2(270, 480)), tiles.Clicks[0]);
    }



    [Fact]
    public void Touches_on_an_object_go_to_it_and_click_no_tile()
    {
        var host = TestWorld.NewHost(masters: false);
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        var tiles = new SceneObject("Targeting").AddComponent<TileClicks>();
        var target = new SceneObject("Enemy");
        target.Transform.Position = new Vector2(2, 1);
        target.AddComponent<BoxCollider2D>();
        var touched = target.AddComponent<Touched>();
        var sender = new SceneObject("Sender").AddComponent<InputObjectSender>();
        host.Step();
        // A point off the object's centre (2,1) but inside its box, so the hit is decided by the
        // collider's area and not by its position alone.
        var at = cam.WorldToScreenPoint(new Vector2(2.2f, 1.3f));
        sender.Process([new Touch(0, at, Vector2.Zero, TouchPhase.Began)], 1);
        sender.Process([new Touch(0, at, Vector2.Zero, TouchPhase.Moved)], 1.05);
        sender.Process([new Touch(0, at, Vector2.Zero, TouchPhase.Ended)], 1.1);
        Assert.Equal("down drag up", string.Join(' ', touched.Calls));
        // The gesture lasts 0.1 s without moving and would click a tile on empty ground; the hit
        // on the object is what prevents it.
        Assert.Empty(tiles.Clicks);
        // One unit to the right of the centre is already outside the box, and a miss is reported
        // as null.
        Assert.Null(sender.HitObject(cam.WorldToScreenPoint(new Vector2(3.0f, 1f))));
    }

    [Fact]
    public void The_keyboard_drives_the_stick_axis_while_the_stick_is_idle()
    {
        var host = TestWorld.NewHost(masters: false);
        // Input state is static, so it is cleared here and again at the end to keep keys and
        // pointer from leaking between tests.
        Engine.Input.Reset();
        var obj = new SceneObject("Player");
        var c = obj.AddComponent<CrossPlatformController>();
        host.Raw.KeysDown.Add(Keys.D);
        host.Step();
        Assert.Equal(new Vector2(1, 0), c.GetAxis());
        host.Raw.KeysDown.Add(Keys.Up);
        host.Step();
        // D and Up together give about (0.71, 0.71) rather than (1, 1).
        Assert.Equal(1f, c.GetAxis().Length(), 4);   // diagonals are not faster
        Assert.True(c.GetAxis().X > 0 && c.GetAxis().Y > 0);
        host.Raw.KeysDown.Clear();
        host.Raw.PointerPosition = new Vector2(100, 100);
        host.Raw.PrimaryDown = true;
        // This frame registers the press at (100,100), which becomes the stick's origin. Without
        // it the next position would count as the press and give no direction.
        host.Step();
        host.Raw.PointerPosition = new Vector2(100, 200);   // drag down the screen: walk down the world
        host.Raw.KeysDown.Add(Keys.D);
        host.Step();
        Assert.Equal(new Vector2(0, -1), c.GetAxis());   // the stick wins over the keys
        var view = obj.GetComponent<StickView>()!;
        Assert.True(view.Showing);
        // The finger is 100 pixels below the press, but the knob is held to 64 pixels from it: 100
        // + 64 = 164.
        Assert.Equal(new Vector2(100, 164), view.KnobPosition);
        host.Raw.PrimaryDown = false;
        host.Step(2);
        Assert.False(view.Showing);
        Engine.Input.Reset();
    }

    [Fact]
    public void Cross_input_and_its_factory()
    {
        var none = new InputMoveCross();
        Assert.False(none.Up() || none.Down() || none.Left() || none.Right());
        Assert.IsType<InputMoveCrossKeyBoard>(InputMoveCrossFactory.GetInputMoveFactory(InputMoveCrossFactory.eInputMoveCross.KeyBoard));
        Assert.IsType<InputMoveCrossNullObject>(InputMoveCrossFactory.GetInputMoveFactory(InputMoveCrossFactory.eInputMoveCross.None));
        // The value 9 is not a member of the enum; such values fall back to the null object, so
        // callers need no null check.
        Assert.IsType<InputMoveCrossNullObject>(InputMoveCrossFactory.GetInputMoveFactory((InputMoveCrossFactory.eInputMoveCross)9));
    }
}

/// <summary>
/// Receives tile clicks in world coordinates and keeps them in order, so a test can check both
/// their number and their place.
/// </summary>
internal sealed class TileClicks : Component, ITileClickReceiver
{
    public readonly List<Vector2> Clicks = new();
    public void ClickTile(Vector2 worldPos) => Clicks.Add(worldPos);
}

/// <summary>
/// Logs the kind of each call in order of arrival and ignores the positions, which lets a test
/// compare a whole gesture as one string.
/// </summary>
internal sealed class Touched : Component, ITouchedObject
{
    public readonly List<string> Calls = new();
    public void TouchDown(Vector2 pos) => Calls.Add("down");
    public void TouchUp(Vector2 pos) => Calls.Add("up");
    public void TouchDrag(Vector2 pos) => Calls.Add("drag");
}
