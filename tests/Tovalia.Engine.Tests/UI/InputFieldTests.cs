/*
 * Drives a focused text field through a headless host, feeding raw text, keys, pointer and
 * clipboard the way a running game would. Each test builds its scene with NewField, changes the
 * raw input and then steps the host, because input reaches the field only during a step. The cases
 * cover the length limit, caret editing, key repeat, paste, the ways an edit ends, and the
 * on-screen keyboard.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Tovalia.Engine;

namespace Tovalia.Engine.Tests.UI;

/// <summary>
/// Screen and Clipboard hold static state, so the class joins a collection whose classes xUnit does
/// not run in parallel with each other.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public class InputFieldTests
{
    /// <summary>
    /// The screen size is set before the host and canvas exist, and one step runs before the field
    /// is activated. A limit of 0 means unlimited.
    /// </summary>
    private static (HeadlessHost host, InputField field) NewField(int limit)
    {
        Screen.Width = 540;
        Screen.Height = 960;
        var host = new HeadlessHost();
        var canvas = UIFactory.Canvas();
        var field = UIFactory.InputField("Field", canvas.Transform, "prompt", limit);
        host.Step();
        field.ActivateInputField();
        return (host, field);
    }

    private static void Type(HeadlessHost host, string text)
    {
        host.Raw.Text = text;
        host.Step();
    }

    /// <summary>
    /// Steps once with the key down and once with it up, so that a later press of the same key
    /// counts as a new one.
    /// </summary>
    private static void Key(HeadlessHost host, Keys k)
    {
        host.Raw.KeysDown.Add(k);
        host.Step();
        host.Raw.KeysDown.Remove(k);
        host.Step();
    }

    /// <summary>
    /// The limit counts characters, not bytes: ten kana or kanji fit in 10. A line break or tab
    /// becomes one space and still counts, so "a\nb\tc" fills a limit of 5 exactly.
    /// </summary>
    [Theory]
    [InlineData(10, "0123456789X", "0123456789")]
    [InlineData(10, "看板のもじをいれてみますよ", "看板のもじをいれてみ")]
    [InlineData(0, "no limit at all here", "no limit at all here")]
    [InlineData(5, "a\nb\tc", "a b c")]
    public void Typed_text_respects_the_limit(int limit, string typed, string expected)
    {
        var (host, field) = NewField(limit);
        foreach (var ch in typed) Type(host, ch.ToString());
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void Committed_ime_text_arrives_whole_and_is_cut_at_the_limit()
    {
        var (host, field) = NewField(4);
        Type(host, "ab");
        Type(host, "日本語"); // one commit of three characters, only two fit
        Assert.Equal("ab日本", field.Text);
    }

    [Fact]
    public void Backspace_and_caret_keys_edit_where_the_caret_is()
    {
        var (host, field) = NewField(10);
        Type(host, "abcd");
        // Left puts the caret between c and d, so Back removes c and leaves "abd"; Home then makes
        // X the first character.
        Key(host, Keys.Left);
        Key(host, Keys.Back);
        Assert.Equal("abd", field.Text);
        Key(host, Keys.Home);
        Type(host, "X");
        Assert.Equal("Xabd", field.Text);
    }

    [Fact]
    public void Held_backspace_repeats()
    {
        var (host, field) = NewField(0);
        Type(host, "abcdefghij");
        host.Raw.KeysDown.Add(Keys.Back);
        host.Step(30); // one second held
        host.Raw.KeysDown.Remove(Keys.Back);
        host.Step();
        Assert.Equal("", field.Text);
    }

    [Fact]
    public void Paste_inserts_clipboard_text_up_to_the_limit()
    {
        var (host, field) = NewField(6);
        // The carriage return and the line feed each become a space: "town" and two spaces make
        // six characters, and "name" no longer fits.
        Clipboard.Override = "town\r\nname";
        try
        {
            // Control stays down around the whole key press, since V alone is not a paste.
            host.Raw.KeysDown.Add(Keys.LeftControl);
            Key(host, Keys.V);
            host.Raw.KeysDown.Remove(Keys.LeftControl);
        }
        finally { Clipboard.Override = null; }
        Assert.Equal("town  ", field.Text);
    }

    [Fact]
    public void Enter_ends_the_edit_once_and_reports_the_text()
    {
        var (host, field) = NewField(10);
        var ends = new List<string>();
        field.OnEndEdit.AddListener(ends.Add);
        Type(host, "hi");
        Key(host, Keys.Enter);
        // Enter has already taken the focus away, so this text must neither change the field nor
        // raise a second end event.
        Type(host, "ignored");
        Assert.Equal(["hi"], ends);
        Assert.False(field.IsFocused);
        Assert.Equal("hi", field.Text);
    }

    [Fact]
    public void Clicking_elsewhere_ends_the_edit()
    {
        var (host, field) = NewField(10);
        var ended = 0;
        field.OnEndEdit.AddListener(_ => ended++);
        host.Raw.PointerPosition = new Vector2(5, 5);
        host.Raw.PrimaryDown = true;
        host.Step();
        host.Raw.PrimaryDown = false;
        host.Step();
        Assert.Equal(1, ended);
    }

    [Fact]
    public void Screen_keyboard_reports_done_text_and_cancel()
    {
        var (host, _) = NewField(0);
        var k = ScreenKeyboard.Open("", 5);
        host.Step();
        Type(host, "abcdefg");
        // Done is read only after another step, whereas Cancel below shows in the status at once.
        k.Submit();
        host.Step();
        Assert.True(k.Done);
        Assert.Equal("abcde", k.Text);

        var c = ScreenKeyboard.Open("x", 5);
        c.Cancel();
        Assert.Equal(ScreenKeyboard.KeyboardStatus.Canceled, c.Status);
        Assert.False(c.Done);
    }
}
