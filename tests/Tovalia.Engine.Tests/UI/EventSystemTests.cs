/*
 * Checks how pointer input reaches the user interface: hit testing, clicks, scrolling, toggles,
 * sliders and copied buttons. Tests build a canvas with UIFactory, step the host once so that the
 * layout is in place, then write raw pointer state and step again for it to be handled. Raw
 * positions are in pixels while sizes and rectangles are in design units, so tests convert with
 * the factor 0.6. Handlers count their calls, and the counts are compared at the end.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Tovalia.Engine;

namespace Tovalia.Engine.Tests.UI;

public class EventSystemTests
{
    // 540 × 960 is the design at scale 0.6, so design point (x, y) is pixel (0.6x, 0.6y).
    private static HeadlessHost NewHost()
    {
        Screen.Width = 540;
        Screen.Height = 960;
        return new HeadlessHost();
    }

    /// <summary>
    /// Press and release need a step each: with both changes made before a single step, the press
    /// would never be seen. The position stays the same, so both land on the same element.
    /// </summary>
    private static void Tap(HeadlessHost host, Vector2 pixel)
    {
        host.Raw.PointerPosition = pixel;
        host.Raw.PrimaryDown = true;
        host.Step();
        host.Raw.PrimaryDown = false;
        host.Step();
    }

    private static Button CenteredButton(Transform parent, string name, Vector2 size)
    {
        var b = UIFactory.Button(name, parent, name, size);
        // Anchored to the middle of the canvas, the button has its centre at pixel (270, 480), the
        // point most tests press.
        b.Rect().SetAnchor(0.5f, 0.5f);
        return b;
    }

    [Fact]
    public void Pointer_over_a_button_is_over_ui_and_beside_it_is_not()
    {
        var host = NewHost();
        var canvas = UIFactory.Canvas();
        CenteredButton(canvas.Transform, "B", new Vector2(300, 100));
        host.Step();

        // The button covers 180 × 60 pixels around the centre, so (20, 20) is well outside it.
        Assert.True(EventSystem.IsPointerOverUI(new Vector2(270, 480)));
        Assert.False(EventSystem.IsPointerOverUI(new Vector2(20, 20)));
    }

    [Fact]
    public void Element_on_another_layer_is_not_over_ui()
    {
        var host = NewHost();
        var canvas = UIFactory.Canvas();
        var b = CenteredButton(canvas.Transform, "B", new Vector2(300, 100));
        // Only the layer changes; the button stays active and under the pointer, so the miss below
        // comes from the layer alone.
        b.SceneObject.Layer = 0;
        host.Step();

        Assert.False(EventSystem.IsPointerOverUI(new Vector2(270, 480)));
    }

    [Fact]
    public void Click_reaches_only_the_topmost_button()
    {
        var host = NewHost();
        var canvas = UIFactory.Canvas();
        var below = CenteredButton(canvas.Transform, "Below", new Vector2(400, 200));
        var above = CenteredButton(canvas.Transform, "Above", new Vector2(200, 100));
        int belowClicks = 0, aboveClicks = 0;
        below.OnClick.AddListener(() => belowClicks++);
        above.OnClick.AddListener(() => aboveClicks++);
        host.Step();

        Tap(host, new Vector2(270, 480));                  // inside both: the later sibling is on top
        // This is 90 pixels right of the centre: the upper button ends at 60 and the lower one at
        // 120.
        Tap(host, new Vector2(270 + 0.6f * 150, 480));     // only inside the lower one

        Assert.Equal(1, aboveClicks);
        Assert.Equal(1, belowClicks);
    }

    [Fact]
    public void Click_on_a_label_over_a_button_reaches_the_button()
    {
        var host = NewHost();
        var canvas = UIFactory.Canvas();
        var b = CenteredButton(canvas.Transform, "B", new Vector2(300, 100));
        var clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        var label = b.SceneObject.GetComponentInChildren<Label>()!;
        label.RaycastTarget = true; // the label is now the topmost hit; the event bubbles to its button
        host.Step();

        Tap(host, new Vector2(270, 480));

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Disabled_button_and_transparent_group_do_not_click()
    {
        var host = NewHost();
        var canvas = UIFactory.Canvas();
        var b = CenteredButton(canvas.Transform, "B", new Vector2(300, 100));
        var clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        host.Step();

        // Three taps hit the same spot, and only the last may count. The first meets a button that
        // is not interactable, the second a group that lets the pointer through. Both settings are
        // put back in turn, so the final click also proves that neither leaves the button dead.
        b.Interactable = false;
        Tap(host, new Vector2(270, 480));
        b.Interactable = true;
        var g = b.SceneObject.AddComponent<CanvasGroup>();
        g.BlocksRaycasts = false;
        Tap(host, new Vector2(270, 480));
        Assert.False(EventSystem.IsPointerOverUI(new Vector2(270, 480)));
        g.BlocksRaycasts = true;
        Tap(host, new Vector2(270, 480));

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Release_outside_the_button_is_no_click()
    {
        var host = NewHost();
        var canvas = UIFactory.Canvas();
        var b = CenteredButton(canvas.Transform, "B", new Vector2(300, 100));
        var clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        host.Step();

        host.Raw.PointerPosition = new Vector2(270, 480);
        host.Raw.PrimaryDown = true;
        host.Step();
        // The pointer leaves while still held, and gets its own step, so the release is handled at
        // the new place.
        host.Raw.PointerPosition = new Vector2(20, 20);
        host.Step();
        host.Raw.PrimaryDown = false;
        host.Step();

        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Dragging_a_scroll_list_moves_it_and_does_not_click_its_row()
    {
        var host = NewHost();
        var canvas = UIFactory.Canvas();
        var list = UIFactory.ScrollList("List", canvas.Transform, new Vector2(600, 400));
        list.Rect().SetAnchor(0.5f, 0.5f);
        var clicks = 0;
        // Ten rows of 100 are at least 1000 units tall in a view of 400, so there is room to
        // scroll.
        for (var i = 0; i < 10; i++)
        {
            var row = UIFactory.Button("Row" + i, list.Content!.Transform, "row", new Vector2(500, 100));
            row.OnClick.AddListener(() => clicks++);
        }
        host.Step();

        host.Raw.PointerPosition = new Vector2(270, 480);
        host.Raw.PrimaryDown = true;
        host.Step();
        for (var i = 1; i <= 5; i++)
        {
            // The pointer moves in steps of 20 pixels, since a drag is a movement over several
            // frames with the button held.
            host.Raw.PointerPosition = new Vector2(270, 480 - i * 20);
            host.Step();
        }
        host.Raw.PrimaryDown = false;
        host.Step();

        Assert.Equal(0, clicks);
        // The pointer moved up 100 pixels, which is about 167 design units. The limit of -100
        // leaves room for a first part of the movement that does not scroll. Negative values mean
        // the content has moved up.
        Assert.True(list.Content!.AnchoredPosition.Y < -100, $"content at {list.Content.AnchoredPosition.Y}");
    }

    [Fact]
    public void Mouse_wheel_scrolls_and_stops_at_the_end()
    {
        var host = NewHost();
        var canvas = UIFactory.Canvas();
        var list = UIFactory.ScrollList("List", canvas.Transform, new Vector2(600, 400));
        list.Rect().SetAnchor(0.5f, 0.5f);
        for (var i = 0; i < 10; i++) UIFactory.Button("Row" + i, list.Content!.Transform, "row", new Vector2(500, 100));
        host.Raw.PointerPosition = new Vector2(270, 480);
        host.Step();

        host.Raw.ScrollDelta = -1;
        host.Step();
        // One notch down moves the content up by exactly one WheelStep.
        Assert.Equal(-list.WheelStep, list.Content!.AnchoredPosition.Y, 1);

        // Thirty notches are meant to go past the end, where the position must stop at 1; a large
        // turn the other way must stop at 0.
        for (var i = 0; i < 30; i++) { host.Raw.ScrollDelta = -1; host.Step(); }
        Assert.Equal(1f, list.VerticalNormalizedPosition, 3);
        host.Raw.ScrollDelta = 100;
        host.Step();
        Assert.Equal(0f, list.Content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Clipped_rows_outside_the_viewport_cannot_be_hit()
    {
        var host = NewHost();
        var canvas = UIFactory.Canvas();
        var list = UIFactory.ScrollList("List", canvas.Transform, new Vector2(600, 200));
        list.Rect().SetAnchor(0.5f, 0.5f);
        var rows = new List<Button>();
        for (var i = 0; i < 6; i++) rows.Add(UIFactory.Button("Row" + i, list.Content!.Transform, "row", new Vector2(500, 100)));
        host.Step();

        // WorldRect is in design units and Raycast takes pixels, hence the 0.6. Four rows of 100
        // lie above this one, so it starts at least 400 down in a viewport 200 high.
        var below = rows[4].Rect().WorldRect.Center * 0.6f; // laid out, but below the viewport
        // The hit may be nothing or some other element; it just must not be the clipped row.
        Assert.NotEqual(rows[4].SceneObject, EventSystem.Raycast(below));
    }

    [Fact]
    public void Toggle_group_keeps_one_on()
    {
        var host = NewHost();
        var canvas = UIFactory.Canvas();
        var group = new SceneObject("G", canvas.Transform).AddComponent<ToggleGroup>();
        var a = UIFactory.Toggle("Type_1", canvas.Transform, "a", group);
        var b = UIFactory.Toggle("Type_2", canvas.Transform, "b", group);
        a.IsOn = true;
        host.Step();

        // The group reacts as the value is set, so no step is needed before looking at the other
        // toggle.
        b.IsOn = true;
        Assert.False(a.IsOn);
        b.IsOn = false; // the last one on stays on
        Assert.True(b.IsOn);
        Assert.Equal("Type_2", group.ActiveToggles().First().SceneObject.Name);
    }

    /// <summary>
    /// In the second case half of the way from 1 to 100 is 50.5, which whole numbers turn into 51.
    /// In the third the value is set directly to twice the range and must stop at the maximum, 10.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, false, 0.25f, 0.25f)]
    [InlineData(1f, 100f, true, 0.5f, 51f)]
    [InlineData(0f, 10f, false, 2f, 10f)]
    public void Slider_value_from_pointer_and_clamped(float min, float max, bool whole, float fraction, float expected)
    {
        var host = NewHost();
        var canvas = UIFactory.Canvas();
        var s = UIFactory.Slider("S", canvas.Transform, min, max, new Vector2(600, 60));
        s.Rect().SetAnchor(0f, 0f);
        s.WholeNumbers = whole;
        host.Step();

        // The slider starts at the canvas corner, so a fraction of its 600 units is the pointer's
        // x before scaling; 30 is half its height. The limit of 0.999 keeps the press inside the
        // slider when the fraction is 2.
        host.Raw.PointerPosition = new Vector2(600 * Math.Clamp(fraction, 0, 0.999f) * 0.6f, 30 * 0.6f);
        host.Raw.PrimaryDown = true;
        host.Step();
        host.Raw.PrimaryDown = false;
        host.Step();
        if (fraction > 1) s.NormalizedValue = fraction;

        Assert.Equal(expected, s.Value, 0);
    }

    [Fact]
    public void Copied_row_template_keeps_its_own_handlers()
    {
        var host = NewHost();
        var canvas = UIFactory.Canvas();
        var template = UIFactory.Button("Row", canvas.Transform, "row");
        var copy = SceneObject.Instantiate(template.SceneObject, canvas.Transform).GetComponent<Button>()!;
        var hits = 0;
        copy.OnClick.RemoveAllListeners();
        copy.OnClick.AddListener(() => hits++);
        // Press runs the template's click without a pointer. If the copy shared its listener list,
        // the handler added to the copy would run here.
        template.Press();
        Assert.Equal(0, hits);
        // The copy must bring its children along, here the button's text object.
        Assert.NotNull(copy.SceneObject.Transform.Find("Text"));
        host.Step();
    }
}
