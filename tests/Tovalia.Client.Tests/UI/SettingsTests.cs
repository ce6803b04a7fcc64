/*
 * Tests the player's settings at two levels. KeyBindingTests work on the stored values through
 * KeyBindings, UserSettings and WindowGeometry, without a scene. SettingsMenuTests open the
 * settings window in a headless scene and feed it raw key and pointer input through Press and Tap.
 * Tests that touch stored settings first create a TempDataFolder, so they start from the defaults,
 * and both classes belong to one xUnit collection, which keeps them from running at the same time
 * over state the process shares.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Tovalia.Client.Tests.Account;
using Tovalia.Client.Tests.Character;
using Tovalia.Engine;

namespace Tovalia.Client.Tests.UI;

/// <summary>The command keys: defaults, rebinding with swaps and refusals, and what a damaged settings file reads as.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class KeyBindingTests
{
    [Fact]
    public void A_key_taken_by_another_command_swaps_and_reserved_keys_are_refused()
    {
        using var folder = new TempDataFolder();
        Assert.Equal(Keys.I, KeyBindings.Get(eKeyAction.Bag));
        Assert.Equal(Keys.M, KeyBindings.Get(eKeyAction.Map));
        // No two commands may share a key by default, or one press would mean both.
        Assert.Equal(KeyBindings.All.Length, KeyBindings.All.Select(KeyBindings.Get).Distinct().Count());

        Assert.Equal(eBindResult.Bound, KeyBindings.Set(eKeyAction.Bag, Keys.B));
        Assert.Equal(Keys.B, KeyBindings.Get(eKeyAction.Bag));
        Assert.Equal(eBindResult.Swapped, KeyBindings.Set(eKeyAction.Map, Keys.B));
        Assert.Equal((Keys.B, Keys.M), (KeyBindings.Get(eKeyAction.Map), KeyBindings.Get(eKeyAction.Bag)));
        foreach (var reserved in new[] { Keys.W, Keys.Left, Keys.Escape, Keys.F11 })
            Assert.Equal(eBindResult.Reserved, KeyBindings.Set(eKeyAction.Chat, reserved));
        // The refused attempts have left the chat key as it was.
        Assert.Equal(Keys.Enter, KeyBindings.Get(eKeyAction.Chat));

        // Kept across a restart (the store is read again from its file).
        KeyValueStore.Reload();
        Assert.Equal(Keys.B, KeyBindings.Get(eKeyAction.Map));
        // Reset has to undo both the plain binding and the swap.
        KeyBindings.Reset();
        Assert.All(KeyBindings.All, a => Assert.Equal(KeyBindings.Default(a), KeyBindings.Get(a)));
    }

    [Theory]
    [InlineData("")]
    [InlineData("NotAKey")]
    [InlineData("Escape")]      // reserved: a hand-edited file cannot take Escape away from closing windows
    [InlineData("99999")]
    public void A_damaged_stored_key_reads_as_the_default(string stored)
    {
        using var folder = new TempDataFolder();
        // Writes the stored text directly, past the refusals in KeyBindings.Set, so the value has
        // to be judged when it is read.
        UserSettings.Set("key.craft", stored);
        Assert.Equal(Keys.C, KeyBindings.Get(eKeyAction.Craft));
    }

    /// <summary>
    /// The text is x, y, width and height. A negative position is allowed, but the size is bounded
    /// both ways: 100 by 100 and a width of 99999 are refused, as are a missing number and letters.
    /// </summary>
    [Theory]
    [InlineData("100,50,1280,720", true)]
    [InlineData("-1920,0,800,600", true)]       // a second monitor left of the first
    [InlineData("0,0,100,100", false)]          // too small to be a window anyone meant
    [InlineData("0,0,1280", false)]
    [InlineData("a,b,c,d", false)]
    [InlineData("0,0,99999,720", false)]
    public void A_kept_window_geometry_is_used_only_when_sensible(string stored, bool used)
    {
        using var folder = new TempDataFolder();
        UserSettings.Set("window", stored);
        Assert.Equal(used, UserSettings.Window is not null);
        // Writing the geometry out again must give the same text, which shows that no number was
        // swapped or altered.
        if (used) Assert.Equal(stored, UserSettings.Window!.Value.ToString());
    }

    /// <summary>
    /// A width of 0 in the data stands for a null result. The separator may be x or X, and a width
    /// of 12 is refused although it is a number.
    /// </summary>
    [Theory]
    [InlineData("1280x720", 1280, 720)]
    [InlineData("1920X1080", 1920, 1080)]
    [InlineData("12x720", 0, 0)]
    [InlineData("1280", 0, 0)]
    [InlineData("-5x10", 0, 0)]
    public void The_size_option_reads_width_by_height(string text, int w, int h)
        => Assert.Equal(w == 0 ? null : (w, h), WindowGeometry.ParseSize(text));
}

/// <summary>The settings window in the real game scene, headless: Escape, the controls and rebinding by a key press.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class SettingsMenuTests
{
    /// <summary>
    /// The key is down for exactly one frame, so the scene sees a single press and not a held key.
    /// </summary>
    private static void Press(HeadlessHost host, Keys key)
    {
        host.Raw.KeysDown.Add(key);
        host.Step();
        host.Raw.KeysDown.Remove(key);
        host.Step(15);   // past the open or close animation
    }

    /// <summary>
    /// Layout runs first so that the rectangle is current; its centre is then turned into screen
    /// coordinates, as a real pointer would report them. One frame down and the release after it
    /// make up the tap.
    /// </summary>
    private static void Tap(HeadlessHost host, SceneObject element)
    {
        var canvas = element.GetComponentInParent<Canvas>()!;
        canvas.Layout();
        host.Raw.PointerPosition = canvas.CanvasToScreen(element.GetComponent<UIRect>()!.WorldRect.Center);
        host.Raw.PrimaryDown = true;
        host.Step();
        host.Raw.PrimaryDown = false;
        host.Step(2);
    }

    private static string Caption(Button b) => b.Transform.Find("Text")!.SceneObject.GetComponent<Label>()!.Text;

    [Fact]
    public void Escape_opens_the_settings_over_the_bare_field_only_and_closes_them()
    {
        using var folder = new TempDataFolder();
        using var scene = new TargetScene();
        var settings = Runtime.Current!.FindFirstObjectOfType<SettingsMenu>()!;
        var bag = UIManager.Instance!.itemMenu_!;

        Press(scene.Host, Keys.Escape);
        Assert.True(settings.IsOpen);
        Press(scene.Host, Keys.Escape);
        Assert.False(settings.IsOpen);

        // With the bag open, Escape must not bring up the settings on top of it.
        bag.Open();
        scene.Host.Step(15);
        Press(scene.Host, Keys.Escape);
        Assert.False(settings.IsOpen);
        bag.Close();
        scene.Host.Step(15);

        // It is also the main menu's last content.
        Assert.Contains(settings, UIManager.Instance.mainMenuContens);
    }

    [Fact]
    public void A_pressed_key_rebinds_its_command_and_the_window_shows_it()
    {
        using var folder = new TempDataFolder();
        using var scene = new TargetScene();
        var settings = Runtime.Current!.FindFirstObjectOfType<SettingsMenu>()!;
        settings.Open();
        scene.Host.Step(15);
        // keyButtons_ follows the order of KeyBindings.All, so a command's index there finds its
        // button.
        var bagButton = settings.keyButtons_[Array.IndexOf(KeyBindings.All, eKeyAction.Bag)];
        Assert.Equal("I", Caption(bagButton));

        Tap(scene.Host, bagButton.SceneObject);
        // rebinding_ names the command that is waiting for a key, and is null again once a key has
        // been taken.
        Assert.Equal(eKeyAction.Bag, settings.rebinding_);
        Press(scene.Host, Keys.J);
        Assert.Null(settings.rebinding_);
        Assert.Equal(Keys.J, KeyBindings.Get(eKeyAction.Bag));
        Assert.Equal("J", Caption(bagButton));
        // The bag window keeps its own toggle key, which has to follow the new binding at once.
        Assert.Equal(Keys.J, UIManager.Instance!.itemMenu_!.toggleKey);

        // Escape while waiting for a key keeps the binding and the window open.
        Tap(scene.Host, bagButton.SceneObject);
        // While a key is awaited, Escape only ends the waiting; it neither becomes the binding nor
        // closes the window as it otherwise would.
        Press(scene.Host, Keys.Escape);
        Assert.Equal(Keys.J, KeyBindings.Get(eKeyAction.Bag));
        Assert.True(settings.IsOpen);

        Tap(scene.Host, settings.keyReset_!.SceneObject);
        Assert.Equal("I", Caption(bagButton));
    }

    [Fact]
    public void The_controls_write_the_players_settings()
    {
        using var folder = new TempDataFolder();
        using var scene = new TargetScene();
        var settings = Runtime.Current!.FindFirstObjectOfType<SettingsMenu>()!;
        settings.Open();
        scene.Host.Step(15);

        // The values are read back from UserSettings without a save step, so moving a slider must
        // write through immediately.
        settings.musicSlider_!.Value = 0.25f;
        settings.effectSlider_!.Value = 0f;
        Assert.Equal((0.25f, 0f), (UserSettings.MusicVolume, UserSettings.EffectVolume));

        Tap(scene.Host, settings.languageToggles_[3].SceneObject);
        Assert.Equal("zh-Hant", UserSettings.Language);
        Assert.NotEqual("", settings.note_!.Text);

        Tap(scene.Host, settings.uiScaleUp_!.SceneObject);
        Assert.Equal(1.1f, UserSettings.UiScale);
        Assert.Equal("110%", settings.uiScaleText_!.Text);
        // More taps than there are steps: the scale has to stop at the first entry of UiScales and
        // not run past it.
        for (var i = 0; i < 10; i++) Tap(scene.Host, settings.uiScaleDown_!.SceneObject);
        Assert.Equal(UserSettings.UiScales[0], UserSettings.UiScale);

        Tap(scene.Host, settings.letterboxToggle_!.SceneObject);
        Assert.True(UserSettings.Letterbox);
        // Switched off again before the scene is disposed.
        UserSettings.Letterbox = false;
    }
}
