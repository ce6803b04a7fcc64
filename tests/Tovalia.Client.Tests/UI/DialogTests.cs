/*
 * Exercises the common dialog and the text input window in a headless host, each built by a helper
 * that returns it with its host. Both windows put off their result: a press starts the closing
 * animation, and the button's action or the text callback runs once that has ended. The tests
 * therefore step several frames after each press before they check what ran.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Tovalia.Client;
using Tovalia.Engine;

namespace Tovalia.Client.Tests.UI;

public class DialogTests
{
    /// <summary>
    /// Builds a dialog with a fixed number of button objects, which later calls to Open share out
    /// among their button params. At this host's step of 0.1, five frames are enough for an opening
    /// or closing animation to end.
    /// </summary>
    private static (HeadlessHost host, CommonDialog dialog) NewDialog(int buttonObjects)
    {
        Screen.Width = 540;
        Screen.Height = 960;
        var host = new HeadlessHost(0.1);
        var canvas = UIWindows.Canvas();
        var d = CommonDialog.Create(canvas.Transform, buttonObjects);
        host.Step();
        return (host, d);
    }

    [Theory]
    [InlineData(1, "first")]
    [InlineData(2, "second")]
    public void Cancel_runs_the_only_or_the_second_buttons_action(int count, string expected)
    {
        var (host, d) = NewDialog(2);
        var ran = new List<string>();
        var buttons = new List<ButtonParam> { new("A", () => ran.Add("first")), new("B", () => ran.Add("second")) };
        // With one button Cancel picks index 0, with two it picks index 1.
        d.Open("t", "m", buttons.Take(count).ToList());
        host.Step(5);
        d.Cancel();
        Assert.Empty(ran);                     // actions wait for the closing animation
        host.Step(5);
        Assert.Equal([expected], ran);
        Assert.False(d.windowObj_!.ActiveSelf);
    }

    [Fact]
    public void Three_button_params_on_two_button_objects_show_two()
    {
        var (host, d) = NewDialog(2);
        d.Open("確認", "本文", [new("一"), new("二"), new("三")]);
        host.Step();
        Assert.All(d.buttonObjs_, b => Assert.True(b.ActiveSelf));
        var labels = d.buttonObjs_.Select(b => b.GetComponentInChildren<Label>()!.Text).ToList();
        Assert.Equal(["一", "二"], labels);
        // This overload takes only buttons and leaves the title as it was. The second button
        // object must be hidden again, or it would keep its old label "二".
        d.Open([new("only")]);
        Assert.True(d.buttonObjs_[0].ActiveSelf);
        Assert.False(d.buttonObjs_[1].ActiveSelf);
        Assert.Equal("確認", d.titleText_!.Text);
    }

    [Fact]
    public void Default_button_closes_and_does_nothing_else_and_a_second_press_is_ignored()
    {
        var (host, d) = NewDialog(2);
        var calls = 0;
        d.Open("t", "m", [new ButtonParam(), new ButtonParam("x", () => calls++)]);
        host.Step(5);
        d.Close(0);
        host.Step(5);
        Assert.False(d.IsOpen);
        d.Open("t", "m", [new ButtonParam(), new ButtonParam("x", () => calls++)]);
        host.Step(5);
        d.Close(1);
        // The dialog is still closing from the first press, so this one must not queue the action
        // again. A total of 1 also shows that the default button ran nothing earlier.
        d.Close(1);
        host.Step(5);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Clicking_a_dialog_button_with_the_pointer_runs_its_action()
    {
        var (host, d) = NewDialog(2);
        var ran = "";
        d.Open("t", "m", [new("yes", () => ran = "yes"), new("no", () => ran = "no")]);
        host.Step(5);
        // WorldRect is in design units and the pointer in screen pixels. A 540 pixel wide window
        // has 0.6 pixels a unit.
        var center = d.buttonObjs_[1].GetComponent<UIRect>()!.WorldRect.Center * 0.6f;
        host.Raw.PointerPosition = center;
        host.Raw.PrimaryDown = true;
        host.Step();
        host.Raw.PrimaryDown = false;
        host.Step(5);
        Assert.Equal("no", ran);
    }

    [Fact]
    public void An_action_that_opens_the_dialog_again_leaves_it_shown()
    {
        var (host, d) = NewDialog(2);
        // The action reopens the same dialog while its close is being finished. The window has to
        // be hidden before the action runs, or the hiding would take the new content with it.
        d.Open("t", "m", [new("next", () => d.Open("t2", "m2", [new("ok")]))]);
        host.Step(5);
        d.Close(0);
        host.Step(5);
        Assert.True(d.IsOpen);
        Assert.Equal("t2", d.titleText_!.Text);
    }

    private static (HeadlessHost host, InputTextService service) NewInput()
    {
        Screen.Width = 540;
        Screen.Height = 960;
        var host = new HeadlessHost(0.1);
        var canvas = UIWindows.Canvas();
        var s = InputTextService.Create(canvas.Transform);
        host.Step();
        return (host, s);
    }

    [Fact]
    public void Text_input_refuses_the_eleventh_character_at_limit_ten()
    {
        var (host, s) = NewInput();
        s.Open("m", "ok", "prompt", 10, _ => { });
        host.Step(3);
        s.inputField!.ActivateInputField();
        // One character a frame, as a keyboard delivers them, so the limit is tested against text
        // already in the field.
        foreach (var ch in "abcdefghijk")
        {
            host.Raw.Text = ch.ToString();
            host.Step();
        }
        Assert.Equal("abcdefghij", s.inputField.Text);
    }

    [Fact]
    public void No_button_before_the_first_edit_ends_and_an_empty_field_confirms_empty_text()
    {
        var (host, s) = NewInput();
        var results = new List<string>();
        s.Open("看板", "決定", "ここに入力", 10, results.Add);
        host.Step(3);
        Assert.True(s.SceneObject.ActiveSelf);
        Assert.False(s.button!.SceneObject.ActiveSelf);
        Assert.Equal("ここに入力", s.startText!.Text);

        s.inputField!.ActivateInputField();
        host.Raw.Text = "abc";
        host.Step();
        // Typing alone does not bring up the button; the edit has to end first.
        Assert.False(s.button.SceneObject.ActiveSelf);
        // The key is released for a frame after each press, so that each of the three counts as a
        // new press and removes one character of "abc".
        for (var i = 0; i < 3; i++)
        {
            host.Raw.KeysDown.Add(Keys.Back);
            host.Step();
            host.Raw.KeysDown.Remove(Keys.Back);
            host.Step();
        }
        // Enter ends the edit with the field empty, and that is enough to show the button.
        host.Raw.KeysDown.Add(Keys.Enter);
        host.Step();
        host.Raw.KeysDown.Remove(Keys.Enter);
        Assert.True(s.button.SceneObject.ActiveSelf);

        s.button.Press();
        // The second press falls into the closing animation and must not deliver the text twice.
        s.button.Press();
        host.Step(5);
        Assert.Equal([""], results);
        Assert.False(s.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_second_open_replaces_the_limit_and_the_callback()
    {
        var (host, s) = NewInput();
        string? first = null, second = null;
        s.Open("a", "ok", "p", 3, t => first = t);
        host.Step(3);
        // The window is still open from the first call. From here the limit is 5, so "abcdefg" is
        // kept as "abcde", and the first callback must never run.
        s.Open("b", "ok", "p", 5, t => second = t);
        s.inputField!.ActivateInputField();
        host.Raw.Text = "abcdefg";
        host.Step();
        // Ending the edit in code takes the place of pressing Enter.
        s.inputField.DeactivateInputField();
        s.button!.Press();
        host.Step(5);
        Assert.Null(first);
        Assert.Equal("abcde", second);
    }
}
