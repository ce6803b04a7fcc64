/*
 * Shows a modal name field and reports the outcome through one callback. Open sets the texts,
 * limit and callback; from then on Update feeds in keys and mouse, and DrawScreen paints the same
 * state. Confirm and Close both end in Finish, which closes the window and calls back once per
 * Open. The caller gets an empty string for closing and for confirming an empty field alike.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>
/// The name window: a message, a one-line field with a character limit fed by typed text (Backspace deletes),
/// a confirm button and a close button. Confirming hands over the text; closing hands over an empty one.
/// </summary>
public sealed class CharacterCreateNameWindow : Component, INameInputWindow, IScreenDrawable
{
    /// <summary>
    /// These rectangles are in layout coordinates and go through CreateLayout.Rect for both drawing
    /// and hit tests, so what is seen and what is clicked stay together. The close button ends at x
    /// 730 + 70 = 800, inside the panel's right edge at 80 + 740 = 820.
    /// </summary>
    private static readonly Rectangle panel_ = new(80, 520, 740, 520);
    private static readonly Rectangle field_ = new(130, 700, 640, 100);
    private static readonly Rectangle confirm_ = new(300, 870, 300, 100);
    private static readonly Rectangle close_ = new(730, 540, 70, 70);

    private Action<string?>? callback_;
    /// <summary>
    /// Which button the mouse went down on, remembered across frames until the release.
    /// </summary>
    private bool pressedConfirm_, pressedClose_;

    public string message = "";
    public string buttonText = "";
    public string placeholder = "";
    public int limit;
    public string text = "";

    public bool IsOpen { get; private set; }
    public int ScreenOrder => 600;

    /// <summary>
    /// Activates the object only; nothing is drawn or handled until Open sets IsOpen.
    /// </summary>
    public void Show() => SceneObject.SetActive(true);

    public void Open(string message, string buttonText, string start, int limit, Action<string?> callback)
    {
        this.message = message;
        this.buttonText = buttonText;
        // The start text is only a hint shown while the field is empty, so confirming without
        // typing returns an empty string, not this text.
        placeholder = start;
        this.limit = limit;
        text = "";
        callback_ = callback;
        IsOpen = true;
    }

    /// <summary>Appends typed text within the limit (counted in characters as the player sees them).</summary>
    public void Type(string typed)
    {
        foreach (var ch in typed)
        {
            // Typed text can carry control characters such as backspace or return; those keys are
            // handled in Update.
            if (char.IsControl(ch)) continue;
            // Counts text elements, not chars: an "e" followed by a combining accent is one. The
            // test precedes the append, so a limit of 0 accepts nothing.
            if (new System.Globalization.StringInfo(text).LengthInTextElements >= limit) break;
            text += ch;
        }
    }

    public void Confirm() => Finish(text);

    public void Close() => Finish("");

    private void Finish(string? result)
    {
        // A second confirm or close, after the window has already finished, does nothing.
        if (!IsOpen) return;
        IsOpen = false;
        // State is cleared before the call, so the callback may open the window again without its
        // new callback being wiped here.
        var cb = callback_;
        callback_ = null;
        cb?.Invoke(result);
    }

    protected override void Update()
    {
        if (!IsOpen) return;
        // Typed text is taken before Enter is checked, so letters arriving in the same frame are
        // part of the confirmed name.
        if (Input.InputString.Length > 0) Type(Input.InputString);
        if (Input.GetKeyDown(Keys.Back) && text.Length > 0) text = text[..^1];
        if (Input.GetKeyDown(Keys.Enter)) { Confirm(); return; }
        var p = Input.MousePosition.ToPoint();
        if (Input.GetMouseButtonDown(0))
        {
            // A click counts only when press and release hit the same button; pressing confirm,
            // sliding off and releasing does nothing.
            pressedConfirm_ = CreateLayout.Rect(confirm_).Contains(p);
            pressedClose_ = CreateLayout.Rect(close_).Contains(p);
        }
        if (!Input.GetMouseButtonUp(0)) return;
        if (pressedConfirm_ && CreateLayout.Rect(confirm_).Contains(p)) Confirm();
        else if (pressedClose_ && CreateLayout.Rect(close_).Contains(p)) Close();
        pressedConfirm_ = pressedClose_ = false;
    }

    // Fixed texts are translated when shown, with the Japanese as the key.
    private static string T(string text) => LocalizeSystem.Instance?.GetTranslate(text) ?? text;

    public void DrawScreen(IDrawContext ctx)
    {
        if (!IsOpen) return;
        // Painted first, over the whole screen, so the panel and its controls lie on top of the
        // shade.
        ctx.FillScreen(new Rectangle(0, 0, Screen.Width, Screen.Height), new Color(0, 0, 0, 110));
        ctx.FillScreen(CreateLayout.Rect(panel_), new Color(250, 244, 228, 245));
        CreateLayout.Text(ctx, T(message), CreateLayout.Rect(new Rectangle(panel_.X, panel_.Y + 40, panel_.Width, 80)), new Color(60, 40, 20), 36);
        ctx.FillScreen(CreateLayout.Rect(field_), Color.White);
        // The player's own text is drawn as typed; only the fixed texts go through translation.
        if (text.Length > 0) CreateLayout.Text(ctx, text, CreateLayout.Rect(field_), new Color(30, 30, 30));
        else CreateLayout.Text(ctx, T(placeholder), CreateLayout.Rect(field_), new Color(160, 160, 160));
        ctx.FillScreen(CreateLayout.Rect(confirm_), new Color(230, 190, 110));
        CreateLayout.Text(ctx, T(buttonText), CreateLayout.Rect(confirm_), new Color(60, 40, 20));
        ctx.FillScreen(CreateLayout.Rect(close_), new Color(200, 120, 110));
        CreateLayout.Text(ctx, "X", CreateLayout.Rect(close_), Color.White);
    }
}
