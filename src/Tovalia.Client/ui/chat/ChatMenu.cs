using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Network;
using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>
/// The chat window on the game screen: a scrolling log of the lines the server broadcasts and of the local
/// player's item gains, and a one-line input sent to the shared channel. Enter starts typing and sends, Escape
/// cancels; tapping the input or the say button starts typing too. The sender's own line is not added here: it
/// shows when the server's broadcast of it comes back.
/// </summary>
public sealed class ChatMenu : Component, IChatEventReceiver
{
    public const int LOG_MAX = 100;
    public const int INPUT_MAX = 40;

    public SceneObject? windowObj_;
    public TweenAnimation? openAnime_;
    public Label? chatText_;
    /// <summary>Where the player types: the desktop's keyboard writes into it directly.</summary>
    public InputField? inputField_;
    public Button? sayButton_;
    public ScrollRect? scroll_;
    internal ChatLogLayout? layout_;

    /// <summary>An input is under way.</summary>
    public bool chatMode;

    private long endedFrame_ = -1;

    protected override void Start()
    {
        if (inputField_.Alive())
        {
            inputField_.CharacterLimit = INPUT_MAX;
            inputField_.OnEndEdit.AddListener(EndEdit);
        }
        sayButton_?.OnClick.AddListener(PressSay);
    }

    /// <summary>Starts an input: the field takes the keyboard with the limit of one line.</summary>
    public void ChatSay()
    {
        chatMode = true;
        if (!inputField_.Alive()) return;
        inputField_.CharacterLimit = INPUT_MAX;
        inputField_.ActivateInputField();
    }

    /// <summary>The say button: sends what is typed, or starts typing when nothing is.</summary>
    public void PressSay()
    {
        var text = inputField_?.Text ?? "";
        if (text.Length > 0) Submit();
        else ChatSay();
    }

    /// <summary>Sends the typed line, if there is one, and empties the input.</summary>
    public void Submit()
    {
        if (!inputField_.Alive()) return;
        var text = inputField_.Text;
        if (text.Length > 0) Say(text);
        inputField_.Text = "";
        chatMode = false;
        if (inputField_.IsFocused) inputField_.DeactivateInputField();
    }

    /// <summary>Drops the typed line; the input stays ready for the next start.</summary>
    public void Cancel()
    {
        if (!inputField_.Alive()) return;
        inputField_.Text = "";
        if (inputField_.IsFocused) inputField_.DeactivateInputField();
    }

    /// <summary>Shown in the log when the server refused a line (too fast, or text it does not take).</summary>
    public const string NotSentText = "発言できませんでした";

    private void Say(string text)
    {
        var net = NetworkManager.Instance;
        if (net is null)
        {
            Log.Write("Chat line not sent: no connection");
            return;
        }
        // A refused line never comes back as an event, so without a word the player would think it was said.
        net.SendPacketRes<ChatSayRes>(new ChatSayReq { message = text }, res =>
        {
            if (res.result != ResultCode.Success && this.Alive()) AddMessage(UIWindows.Translate(NotSentText));
        });
    }

    private void EndEdit(string _)
    {
        endedFrame_ = Runtime.Current?.FrameCount ?? -1;
        // The field has let go of the keyboard by now, so the key that ended the edit reads normally.
        if (Input.GetKeyDown(Keys.Enter)) Submit();
        else if (Input.GetKeyDown(Keys.Escape)) Cancel();
        // Focus moving elsewhere (a tap on the field) keeps the draft for the next start.
    }

    protected override void Update()
    {
        if (!inputField_.Alive()) return;
        if (inputField_.IsFocused)
        {
            chatMode = true;   // a tap on the input starts typing as the button does
            return;
        }
        // The Enter that just sent a line must not open the input again in the same frame.
        if (endedFrame_ == Runtime.Current?.FrameCount) return;
        if (KeyBindings.Pressed(eKeyAction.Chat) && SceneObject.ActiveInHierarchy) ChatSay();
    }

    /// <summary>
    /// Appends a line to the log and keeps the last <see cref="LOG_MAX"/> lines. The text already ends with a line
    /// break before the split, so each message is followed by an empty line: 100 lines hold 50 messages.
    /// </summary>
    public void AddMessage(string message)
    {
        if (!chatText_.Alive()) return;
        var atEnd = layout_?.AtEnd ?? true;
        chatText_.Text = Trimmed(chatText_.Text + OneLine(message) + Environment.NewLine);
        if (layout_ is not null && atEnd) layout_.FollowEnd();
    }

    // A line break inside a name or a message would pass for a line of its own (another player's, say).
    private static string OneLine(string? message)
    {
        if (string.IsNullOrEmpty(message)) return "";
        var chars = message.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
            if (char.IsControl(chars[i]) || chars[i] is '\u2028' or '\u2029') chars[i] = ' ';
        return new string(chars);
    }

    internal static string Trimmed(string text)
    {
        var pieces = text.Split(Environment.NewLine);
        var start = Math.Max(0, pieces.Length - LOG_MAX);
        var sb = new System.Text.StringBuilder();
        for (var i = start; i < pieces.Length; i++) sb.Append(pieces[i]).Append(Environment.NewLine);
        return sb.ToString();
    }

    /// <summary>
    /// The chat window under a canvas, at its bottom-left corner: a dark translucent board with the log over an
    /// input and the say button.
    /// </summary>
    public static ChatMenu Create(Transform canvas, string name = "ChatMenu")
    {
        UISkin.Apply();
        var style = UIStyle.Current;
        var root = UIFactory.Element(name, canvas, new Vector2(Width, Height));
        root.SetAnchor(0f, 1f);
        root.AnchoredPosition = new Vector2(Margin, -Margin);
        var window = UIFactory.Image("Window", root.Transform, style.GaugeBack, style.GaugeBack is null ? new Color(50, 36, 26, 190) : new Color(255, 255, 255, 230));
        window.Rect.Stretch(0, 0, 0, 0);
        window.RaycastTarget = true;   // a tap on the board is not a tap on the field behind it

        var log = UIFactory.ScrollList("Log", window.Transform, Vector2.Zero);
        log.Rect().Stretch(10, 10, 6, InputHeight + 22);
        // The log's content is sized by its own layout below, not stacked as rows.
        var rows = log.Content!.SceneObject.GetComponent<VerticalLayout>();
        if (rows is not null) rows.Enabled = false;
        var text = UIFactory.Label("ChatText", log.Content.Transform, "", FontSize, TextAlign.TopLeft);
        text.Wrap = true;
        text.Color = UISkin.Cream;
        text.ShadowColor = new Color(0, 0, 0, 160);
        var layout = log.Viewport!.SceneObject.AddComponent<ChatLogLayout>();
        layout.content = log.Content;
        layout.label = text;
        log.WheelStep = UIFonts.LineHeight(FontSize) * 2;

        var field = UIFactory.InputField("InputField", window.Transform, "チャットを入力", INPUT_MAX, new Vector2(0, InputHeight));
        var fr = field.Rect();
        fr.AnchorMin = new Vector2(0, 1);
        fr.AnchorMax = new Vector2(1, 1);
        fr.Pivot = new Vector2(0, 1);
        fr.SizeDelta = new Vector2(-(SayWidth + 36), InputHeight);
        fr.AnchoredPosition = new Vector2(12, -12);
        if (field.Placeholder is Label ph)
        {
            ph.Text = UIWindows.Translate("チャットを入力");
            ph.FontSize = InputFontSize;
        }
        if (field.TextComponent is { } tc) tc.FontSize = InputFontSize;

        var say = UIFactory.Button("Say", window.Transform, UIWindows.Translate("送信"), new Vector2(SayWidth, InputHeight));
        say.Rect().SetAnchor(1f, 1f);
        say.Rect().AnchoredPosition = new Vector2(-12, -12);
        if (say.SceneObject.Transform.Find("Text")?.SceneObject.GetComponent<Label>() is { } caption)
        {
            caption.FontSize = InputFontSize;
            caption.AutoShrink = true;
        }

        var chat = root.SceneObject.AddComponent<ChatMenu>();
        chat.windowObj_ = window.SceneObject;
        chat.chatText_ = text;
        chat.inputField_ = field;
        chat.sayButton_ = say;
        chat.scroll_ = log;
        chat.layout_ = layout;
        return chat;
    }

    // Design units of the 900-wide canvas: wide enough for a 40-character line in two rows, low enough to leave
    // the field above it for the stick.
    private const float Width = 600, Height = 360, Margin = 16;
    private const float InputHeight = 76, SayWidth = 132;
    private const float FontSize = 30, InputFontSize = 32;
}
