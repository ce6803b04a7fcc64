using Microsoft.Xna.Framework;
using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>
/// The modal prompt for free text: a message, a single-line field with a character limit and a prompt, and a
/// confirm button that appears once the player has finished editing the field. Confirming closes the window
/// and hands the text (possibly empty) to the callback.
/// </summary>
public sealed class InputTextService : Component
{
    public Label? message;
    public InputField? inputField;
    public Button? button;
    public TweenAnimation? tweenOpen;
    public Label? startText;

    private Action<string>? action_;
    private bool closing_;

    protected override void Awake()
    {
        SceneObject.SetActive(false);
        tweenOpen?.SetUp();
    }

    public void Open(string mes, string buttonText, string start, int limit, Action<string>? action)
    {
        if (inputField is null || button is null) return;
        inputField.Text = "";
        SceneObject.SetActive(true);
        if (message.Alive()) message.Text = UIWindows.Translate(mes);
        var caption = button.SceneObject.GetComponentInChildren<Label>(true);
        if (caption is not null) caption.Text = UIWindows.Translate(buttonText);
        if (startText.Alive()) startText.Text = UIWindows.Translate(start);
        inputField.CharacterLimit = limit;
        action_ = action;
        closing_ = false;
        tweenOpen?.Play();
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(Confirm);
        button.SceneObject.SetActive(false);
        inputField.OnEndEdit.RemoveAllListeners();
        inputField.OnEndEdit.AddListener(_ => button.SceneObject.SetActive(true));
    }

    private void Confirm()
    {
        // One confirmation per opening, even if the button is pressed again during the closing animation.
        if (closing_) return;
        closing_ = true;
        void Finish()
        {
            var text = inputField?.Text ?? "";
            var act = action_;
            action_ = null;
            try { act?.Invoke(text); }
            catch (Exception e) { Log.Write("Text input callback failed: " + e); }
            if (!closing_) return; // the callback opened the window again
            closing_ = false;
            SceneObject.SetActive(false);
        }
        if (tweenOpen is null) Finish();
        else tweenOpen.PlayReverseWait(Finish);
    }

    /// <summary>The window under a canvas: dim backdrop, frame, message, field and confirm button.</summary>
    public static InputTextService Create(Transform canvas, string name = "InputTextService")
    {
        var root = UIFactory.Element(name, canvas);
        root.Stretch();
        root.SceneObject.SetActive(false);
        UIFactory.Dim("Dim", root.Transform);
        var panel = UIWindows.Window("Window", root.Transform, new Vector2(800, 560), null);
        panel.Rect.SetAnchor(0.5f, 0.42f, false);
        var msg = UIFactory.Label("Message", panel.Transform, "", UIStyle.Current.BodyFontSize);
        msg.Rect.Stretch(50, 44, 50, 350);
        msg.AutoShrink = true;
        var field = UIFactory.InputField("InputField", panel.Transform, "", 10, new Vector2(680, 100));
        field.Rect().SetAnchor(0.5f, 0.5f);
        field.Rect().AnchoredPosition = new Vector2(0, -10);
        var b = UIFactory.Button("Button", panel.Transform, "", new Vector2(340, 100));
        b.Rect().SetAnchor(0.5f, 1f);
        b.Rect().AnchoredPosition = new Vector2(0, -48);
        var anim = UIWindows.PopAnimation(panel.SceneObject);
        var s = root.SceneObject.AddComponent<InputTextService>();
        s.message = msg;
        s.inputField = field;
        s.button = b;
        s.tweenOpen = anim;
        s.startText = field.Placeholder as Label;
        root.SceneObject.SetActive(true); // wakes the service, which hides its window
        return s;
    }
}
