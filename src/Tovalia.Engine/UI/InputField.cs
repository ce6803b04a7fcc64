using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Tovalia.Engine;

/// <summary>
/// A single-line text field. Clicking it gives it focus; typed text comes from the window's committed
/// text-input events (<see cref="Input.InputString"/>), so IME compositions arrive whole. Backspace and
/// Delete repeat while held; arrows, Home and End move the caret; Ctrl+V pastes. Characters beyond
/// <see cref="CharacterLimit"/> (0 = no limit) are refused. Enter, Escape or focus moving elsewhere end the edit
/// and raise <see cref="OnEndEdit"/>.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, ISelectHandler, IKeyboardFocus
{
    private string text_ = "";
    private int caret_;
    private int scroll_;
    private bool focused_;
    private Keys repeatKey_;
    private float repeatAt_;
    private long focusFrame_ = -1;

    public Label? TextComponent;
    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder;
    public int CharacterLimit;
    public UIEvent<string> OnValueChanged = new();
    public UIEvent<string> OnEndEdit = new();
    public Color CaretColor = new(90, 60, 40);

    public bool IsFocused => focused_;
    public int CaretPosition => caret_;

    public string Text
    {
        get => text_;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    private void SetText(string value, bool notify)
    {
        value = Sanitize(value ?? "");
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..Fit(value, CharacterLimit)];
        if (value == text_) return;
        text_ = value;
        caret_ = Math.Min(caret_, text_.Length);
        if (focused_) caret_ = text_.Length;
        Refresh();
        if (notify) OnValueChanged.Invoke(text_);
    }

    protected override void Awake()
    {
        base.Awake();
        Refresh();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) ActivateInputField();
    }

    /// <summary>Gives the field focus (the caret goes to the end).</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        EventSystem.Ensure().SetSelected(SceneObject);
        if (!focused_) OnSelect();
    }

    /// <summary>Ends the edit: focus leaves and <see cref="OnEndEdit"/> runs.</summary>
    public void DeactivateInputField()
    {
        if (!focused_) return;
        var es = EventSystem.Current;
        if (es is not null && es.Selected == SceneObject) es.SetSelected(null);
        else OnDeselect();
    }

    bool IKeyboardFocus.HoldsKeyboard => this.Alive() && focused_ && SceneObject.ActiveInHierarchy;

    public void OnSelect()
    {
        if (focused_ || !IsInteractable()) return;
        focused_ = true;
        focusFrame_ = Runtime.Current?.FrameCount ?? -1;
        Input.CaptureKeyboard(this);
        caret_ = text_.Length;
        Refresh();
    }

    public void OnDeselect()
    {
        if (!focused_) return;
        focused_ = false;
        Input.ReleaseKeyboard(this);
        scroll_ = 0;
        Refresh();
        OnEndEdit.Invoke(text_);
    }

    protected override void OnDisable()
    {
        if (focused_) DeactivateInputField();
    }

    protected override void OnDestroy()
    {
        Input.ReleaseKeyboard(this);
        base.OnDestroy();
    }

    protected override void Update()
    {
        if (!focused_) return;
        if (!IsInteractable()) { DeactivateInputField(); return; }

        var typed = Input.InputString;
        if (typed.Length > 0) Insert(typed);

        var ctrl = Input.TextKey(Keys.LeftControl) || Input.TextKey(Keys.RightControl);
        if (ctrl && Input.TextKeyDown(Keys.V)) Insert(Clipboard.GetText());
        if (Repeating(Keys.Back) && caret_ > 0)
        {
            text_ = text_.Remove(caret_ - 1, 1);
            caret_--;
            Changed();
        }
        if (Repeating(Keys.Delete) && caret_ < text_.Length)
        {
            text_ = text_.Remove(caret_, 1);
            Changed();
        }
        if (Repeating(Keys.Left) && caret_ > 0) { caret_--; Refresh(); }
        if (Repeating(Keys.Right) && caret_ < text_.Length) { caret_++; Refresh(); }
        if (Input.TextKeyDown(Keys.Home)) { caret_ = 0; Refresh(); }
        if (Input.TextKeyDown(Keys.End)) { caret_ = text_.Length; Refresh(); }
        // The Enter that gave the field focus (a chat opened by Enter) must not end the edit it started.
        if (focusFrame_ == Runtime.Current?.FrameCount) return;
        if (Input.TextKeyDown(Keys.Enter) || Input.TextKeyDown(Keys.Escape)) DeactivateInputField();
    }

    /// <summary>Inserts text at the caret, as much as the character limit allows.</summary>
    public void Insert(string s)
    {
        s = Sanitize(s);
        if (CharacterLimit > 0) s = s[..Fit(s, Math.Max(0, CharacterLimit - text_.Length))];
        if (s.Length == 0) return;
        text_ = text_.Insert(caret_, s);
        caret_ += s.Length;
        Changed();
    }

    private void Changed()
    {
        Refresh();
        OnValueChanged.Invoke(text_);
    }

    private bool Repeating(Keys key)
    {
        var now = Time.RealtimeSinceStartup;
        if (Input.TextKeyDown(key))
        {
            repeatKey_ = key;
            repeatAt_ = now + 0.45f;
            return true;
        }
        if (repeatKey_ == key && Input.TextKey(key) && now >= repeatAt_)
        {
            repeatAt_ += 0.04f;
            return true;
        }
        return false;
    }

    /// <summary>How much of <paramref name="s"/> fits in <paramref name="room"/> code units without splitting a surrogate pair.</summary>
    private static int Fit(string s, int room)
    {
        if (s.Length <= room) return s.Length;
        return room > 0 && char.IsHighSurrogate(s[room - 1]) ? room - 1 : room;
    }

    // Single line: line breaks and tabs become spaces, other control characters go.
    private static string Sanitize(string s)
    {
        if (s.Length == 0) return s;
        var sb = new System.Text.StringBuilder(s.Length);
        foreach (var ch in s)
        {
            if (ch is '\n' or '\r' or '\t') sb.Append(' ');
            else if (!char.IsControl(ch)) sb.Append(ch);
        }
        return sb.ToString();
    }

    /// <summary>Updates the label: the part of the text that fits, scrolled so the caret stays visible.</summary>
    private void Refresh()
    {
        if (Placeholder.Alive()) Placeholder.Enabled = text_.Length == 0 && !focused_;
        if (!TextComponent.Alive()) return;
        TextComponent.Wrap = false;
        var width = TextComponent.Rect.LayoutSize.X > 0 ? TextComponent.Rect.LayoutSize.X : TextComponent.Rect.SizeDelta.X;
        if (width <= 0 || UIFonts.MeasureWidth(text_, TextComponent.FontSize, TextComponent.Bold) <= width)
        {
            scroll_ = 0;
            TextComponent.Text = text_;
            return;
        }
        scroll_ = Math.Min(scroll_, caret_);
        while (scroll_ < caret_ && UIFonts.MeasureWidth(text_[scroll_..caret_], TextComponent.FontSize, TextComponent.Bold) > width) scroll_++;
        var end = scroll_;
        while (end < text_.Length && UIFonts.MeasureWidth(text_[scroll_..(end + 1)], TextComponent.FontSize, TextComponent.Bold) <= width) end++;
        TextComponent.Text = text_[scroll_..end];
    }

    /// <summary>Caret x offset from the label's left edge, in design units.</summary>
    internal float CaretOffset()
    {
        if (!TextComponent.Alive()) return 0;
        var from = Math.Min(scroll_, text_.Length);
        var to = Math.Clamp(caret_, from, text_.Length);
        return UIFonts.MeasureWidth(text_[from..to], TextComponent.FontSize, TextComponent.Bold);
    }

    protected override void OnCloned(CloneMap map)
    {
        OnValueChanged = OnValueChanged.Copy();
        OnEndEdit = OnEndEdit.Copy();
        focused_ = false;
    }
}

/// <summary>The blinking caret of a text field, drawn over its label.</summary>
public sealed class CaretGraphic : Graphic
{
    public InputField? Field;

    public CaretGraphic() => RaycastTarget = false;

    protected internal override void Draw(UIDrawer drawer, RectangleF rect, float alpha)
    {
        if (!Field.Alive() || !Field.IsFocused || !Field.TextComponent.Alive()) return;
        if ((int)(Time.RealtimeSinceStartup * 2f) % 2 == 1) return;
        var label = Field.TextComponent;
        var k = rect.Width / Math.Max(0.001f, label.Rect.LayoutSize.X);
        var h = UIFonts.LineHeight(label.FontSize) * 0.8f * k;
        var x = rect.X + Field.CaretOffset() * k;
        var y = rect.Y + (rect.Height - h) / 2f;
        drawer.Fill(new RectangleF(x, y, Math.Max(2f, 3f * k), h), UIColor.Premultiply(Field.CaretColor, alpha));
    }
}
