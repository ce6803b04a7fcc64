using Microsoft.Xna.Framework;
using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>
/// The one modal dialog: a title, a main text and up to as many buttons as the scene gives it. A button's
/// action runs once the closing animation has ended; then the window hides.
/// </summary>
public sealed class CommonDialog : Component
{
    public SceneObject? windowObj_;
    public TweenAnimation? openAnime_;
    public Label? titleText_;
    public Label? mainText_;
    public SceneObject[] buttonObjs_ = [];
    public List<ButtonParam> buttons_ = new();

    /// <summary>Distance between button centres when the dialog centres its shown buttons (0 = leave them where the scene put them).</summary>
    public float buttonPitch;

    private bool closing_;
    private int openCount_;

    protected override void Awake()
    {
        for (var i = 0; i < buttonObjs_.Length; i++)
        {
            var index = i;
            var b = buttonObjs_[i].OrNull()?.GetComponentInChildren<Button>(true);
            b?.OnClick.AddListener(() => Close(index));
        }
        openAnime_?.SetUp();
    }

    public bool IsOpen => windowObj_.Alive() && windowObj_.ActiveSelf;

    public void Open(string titleText, string mainText, List<ButtonParam> buttons)
    {
        if (titleText_.Alive()) titleText_.Text = UIWindows.Translate(titleText);
        if (mainText_.Alive()) mainText_.Text = UIWindows.Translate(mainText);
        Open(buttons);
    }

    /// <summary>New buttons; the title and text stay as they are.</summary>
    public void Open(List<ButtonParam> buttons)
    {
        buttons_ = buttons ?? new List<ButtonParam>();
        for (var i = 0; i < buttonObjs_.Length; i++)
        {
            var obj = buttonObjs_[i];
            if (!obj.Alive()) continue;
            var shown = i < buttons_.Count;
            obj.SetActive(shown);
            if (!shown) continue;
            var label = obj.GetComponentInChildren<Label>(true);
            if (label is not null) label.Text = UIWindows.Translate(buttons_[i].text ?? "");
        }
        var shownCount = Math.Min(buttons_.Count, buttonObjs_.Length);
        for (var i = 0; i < shownCount && buttonPitch > 0; i++)
        {
            var r = buttonObjs_[i].OrNull()?.GetComponent<UIRect>();
            if (r is not null) r.AnchoredPosition = new Vector2((i - (shownCount - 1) / 2f) * buttonPitch, r.AnchoredPosition.Y);
        }
        closing_ = false;
        openCount_++;
        windowObj_?.SetActive(true);
        openAnime_?.Play();
    }

    /// <summary>Closes as if button <paramref name="buttonIndex"/> had been pressed.</summary>
    public void Close(int buttonIndex)
    {
        // A second press while the window is closing must not run an action twice.
        if (closing_ || openAnime_ is null) return;
        var opened = openCount_;
        var param = buttonIndex >= 0 && buttonIndex < buttons_.Count ? buttons_[buttonIndex] : null;
        closing_ = true;
        openAnime_.PlayReverseWait(() =>
        {
            closing_ = false;
            param?.action?.Invoke();
            // An action that opened the dialog again keeps it shown.
            if (openCount_ == opened) windowObj_?.SetActive(false);
        });
        if (!openAnime_.SceneObject.ActiveInHierarchy) closing_ = false;
    }

    /// <summary>Closes through the cancel button: the second when there are two or more, else the first.</summary>
    public void Cancel() => Close(buttons_.Count >= 2 ? 1 : 0);

    /// <summary>
    /// A dialog under a canvas: dimmed backdrop, framed window with a title, a main text and
    /// <paramref name="buttonCount"/> buttons in a row (the first green, the rest cream).
    /// </summary>
    public static CommonDialog Create(Transform canvas, int buttonCount = 2, string name = "CommonDialog")
    {
        var (root, window, panel, _) = UIWindows.DialogWindow(name, canvas, new Vector2(780, 620), "");
        var title = panel.Transform.Find("Title/Text")!.SceneObject.GetComponent<Label>()!;
        var main = UIFactory.Label("MainText", panel.Transform, "", UIStyle.Current.BodyFontSize, TextAlign.MiddleCenter);
        main.Rect.Stretch(56, 80, 56, 170);
        main.AutoShrink = true;
        var row = UIFactory.Element("Buttons", panel.Transform, new Vector2(700, 100));
        row.SetAnchor(0.5f, 1f);
        row.AnchoredPosition = new Vector2(0, -52);
        var objs = new SceneObject[buttonCount];
        var w = Math.Min(320f, (700f - (buttonCount - 1) * 30f) / buttonCount);
        for (var i = 0; i < buttonCount; i++)
        {
            var b = UIFactory.Button("Button" + i, row.Transform, "", new Vector2(w, 100), secondary: i > 0);
            var r = b.Rect();
            r.SetAnchor(0.5f, 0.5f);
            r.AnchoredPosition = new Vector2((i - (buttonCount - 1) / 2f) * (w + 30), 0);
            objs[i] = b.SceneObject;
        }
        var anim = UIWindows.PopAnimation(window.SceneObject);
        var d = root.SceneObject.AddComponent<CommonDialog>();
        d.windowObj_ = window.SceneObject;
        d.openAnime_ = anim;
        d.titleText_ = title;
        d.mainText_ = main;
        d.buttonObjs_ = objs;
        d.buttonPitch = w + 30;
        window.SceneObject.SetActive(false);
        root.SceneObject.SetActive(true);
        return d;
    }
}
