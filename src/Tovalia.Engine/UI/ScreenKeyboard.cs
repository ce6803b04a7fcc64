using Microsoft.Xna.Framework;

namespace Tovalia.Engine;

/// <summary>
/// Stands in for a phone's on-screen keyboard: a modal text entry (dimmed window, one field, done and cancel)
/// on its own top canvas. The caller polls <see cref="Status"/> or <see cref="Done"/> as it would a device keyboard.
/// </summary>
public sealed class ScreenKeyboard
{
    public enum KeyboardStatus { Visible, Done, Canceled }

    /// <summary>Translates the stand-in's own captions (the game hooks in its localisation).</summary>
    public static Func<string, string> Translate { get; set; } = s => s;
    public static string DoneCaption { get; set; } = "決定";
    public static string CancelCaption { get; set; } = "キャンセル";

    private readonly Canvas canvas_;
    private readonly InputField field_;

    /// <summary>The keyboard now open in the current world, if any.</summary>
    public static ScreenKeyboard? Active
    {
        get => Runtime.Current?.GetLocal(activeSlot_) as ScreenKeyboard;
        private set => Runtime.Current?.SetLocal(activeSlot_, value);
    }

    private static readonly int activeSlot_ = Runtime.NewLocalSlot();

    private ScreenKeyboard(string text, int limit, string prompt)
    {
        canvas_ = UIFactory.Canvas("ScreenKeyboard", 10000);
        var root = canvas_.Transform;
        UIFactory.Dim("Dim", root);
        var panel = UIFactory.Panel("Window", root, new Vector2(800, 340));
        panel.Rect.SetAnchor(0.5f, 1f);
        panel.Rect.AnchoredPosition = new Vector2(0, -60);
        field_ = UIFactory.InputField("InputField", panel.Transform, Translate(prompt), limit, new Vector2(720, 96));
        field_.Rect().SetAnchor(0.5f, 0f);
        field_.Rect().AnchoredPosition = new Vector2(0, 50);
        field_.Text = text;
        var done = UIFactory.Button("Done", panel.Transform, Translate(DoneCaption), new Vector2(320, 100));
        done.Rect().SetAnchor(1f, 1f);
        done.Rect().AnchoredPosition = new Vector2(-40, -44);
        done.OnClick.AddListener(() => Finish(KeyboardStatus.Done));
        var cancel = UIFactory.Button("Cancel", panel.Transform, Translate(CancelCaption), new Vector2(320, 100), secondary: true);
        cancel.Rect().SetAnchor(0f, 1f);
        cancel.Rect().AnchoredPosition = new Vector2(40, -44);
        cancel.OnClick.AddListener(() => Finish(KeyboardStatus.Canceled));
        field_.OnEndEdit.AddListener(_ =>
        {
            if (Input.TextKeyDown(Microsoft.Xna.Framework.Input.Keys.Enter)) Finish(KeyboardStatus.Done);
        });
        field_.ActivateInputField();
    }

    /// <summary>Opens the entry with a starting text and a character limit (0 = none).</summary>
    public static ScreenKeyboard Open(string text, int characterLimit = 0, string prompt = "")
    {
        Active?.Finish(KeyboardStatus.Canceled);
        var k = new ScreenKeyboard(text, characterLimit, prompt);
        Active = k;
        return k;
    }

    public KeyboardStatus Status { get; private set; } = KeyboardStatus.Visible;
    public bool Done => Status == KeyboardStatus.Done;
    public bool IsVisible => Status == KeyboardStatus.Visible;

    public int CharacterLimit
    {
        get => field_.CharacterLimit;
        set { field_.CharacterLimit = value; field_.Text = field_.Text; }
    }

    /// <summary>The text typed so far (settable; the limit applies).</summary>
    public string Text
    {
        get => text_ ?? field_.Text;
        set
        {
            if (text_ is not null) text_ = value;
            else field_.Text = value;
        }
    }

    private string? text_;

    /// <summary>The entry field (tests type into it directly).</summary>
    public InputField Field => field_;

    private void Finish(KeyboardStatus status)
    {
        if (Status != KeyboardStatus.Visible) return;
        text_ = field_.Text;
        Status = status;
        if (Active == this) Active = null;
        EngineObject.Destroy(canvas_.SceneObject);
    }

    /// <summary>Closes the entry as the done button would.</summary>
    public void Submit() => Finish(KeyboardStatus.Done);

    public void Cancel() => Finish(KeyboardStatus.Canceled);
}

public static class UIComponentExtensions
{
    /// <summary>The rect of a component's element.</summary>
    public static UIRect Rect(this Component c) => c.SceneObject.GetComponent<UIRect>() ?? c.SceneObject.AddComponent<UIRect>();
}
