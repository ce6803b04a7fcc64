using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Network;
using Tovalia.Client.Tests.Character;
using Tovalia.Client.Tests.Field;
using Tovalia.Engine;

namespace Tovalia.Client.Tests.UI;

public class ChatTests
{
    private static readonly string NL = Environment.NewLine;

    /// <summary>The chat board on its canvas in a 540 × 960 window (0.6 pixels a design unit).</summary>
    private static ChatMenu NewChat(HeadlessHost host)
    {
        Screen.Width = 540;
        Screen.Height = 960;
        var chat = ChatMenu.Create(UIWindows.Canvas("ChatCanvas").Transform);
        host.Step();
        return chat;
    }

    private static void Press(HeadlessHost host, Keys key)
    {
        host.Raw.KeysDown.Add(key);
        host.Step();
        host.Raw.KeysDown.Remove(key);
        host.Step();
    }

    private static void Type(HeadlessHost host, string text)
    {
        host.Raw.Text = text;
        host.Step();
    }

    private static void Tap(HeadlessHost host, SceneObject element)
    {
        var canvas = element.GetComponentInParent<Canvas>()!;
        canvas.Layout();
        host.Raw.PointerPosition = canvas.CanvasToScreen(element.GetComponent<UIRect>()!.WorldRect.Center);
        host.Raw.PrimaryDown = true;
        host.Step();
        host.Raw.PrimaryDown = false;
        host.Step();
    }

    /// <summary>Sends once the fake server has taken the connection (it accepts on its own thread).</summary>
    private static void SendToClient(FakeGameServer server, Packet packet)
    {
        Assert.True(SpinWait.SpinUntil(() =>
        {
            try { server.Send(packet); return true; }
            catch (InvalidOperationException) { return false; }
        }, 5000));
    }

    /// <summary>A fake server that answers chat, a connection to it, and the chat board.</summary>
    private sealed class Connected : IDisposable
    {
        public readonly FakeGameServer Server = new();
        public readonly HeadlessHost Host;
        public readonly ChatMenu Chat;

        public Connected()
        {
            Input.Reset();
            Server.Answer(PacketID.ChatSay, () => new ChatSayRes());
            Host = TestWorld.NewHost();
            TestWorld.Connect(Host, Server);
            Chat = NewChat(Host);
        }

        public List<string> Said() => Server.Payloads(PacketID.ChatSay).Select(p => new ChatSayReq(p).message).ToList();

        /// <summary>Waits until <paramref name="count"/> lines have reached the server and their answers came back.</summary>
        public List<string> WaitSaid(int count)
        {
            Assert.True(Host.RunReal(() => Said().Count >= count));
            Host.Step(3);
            return Said();
        }

        public void Dispose()
        {
            Server.Dispose();
            Input.Reset();
        }
    }

    public static TheoryData<int, int> LogSizes => new()
    {
        // messages added, messages still shown (each followed by an empty line: 100 lines hold 50)
        { 1, 1 },
        { 49, 49 },
        { 50, 50 },
        { 51, 50 },
        { 60, 50 },
    };

    [Theory]
    [MemberData(nameof(LogSizes))]
    public void The_log_keeps_the_last_100_lines_double_spaced(int added, int shown)
    {
        var host = new HeadlessHost();
        var chat = NewChat(host);
        for (var i = 1; i <= added; i++) chat.AddMessage("m" + i);
        var expected = string.Concat(Enumerable.Range(added - shown + 1, shown).Select(i => "m" + i + NL + NL));
        Assert.Equal(expected, chat.chatText_!.Text);
        host.Step();
    }

    public static TheoryData<string, string, string> Received => new()
    {
        { "A", "hi", "A : hi" },
        { "トヴァ", "こんにちは", "トヴァ : こんにちは" },
        // A break inside a line must not pass for a line of its own.
        { "A", "hi\nB : fake", "A : hi B : fake" },
        { "A\r\nB", "x\u2028y", "A  B : x y" },
    };

    [Theory]
    [MemberData(nameof(Received))]
    public void A_broadcast_line_shows_in_the_log_as_one_line(string name, string message, string line)
    {
        using var w = new Connected();
        SendToClient(w.Server, new ChatSayEvent { playerName = name, message = message });
        Assert.True(w.Host.RunReal(() => w.Chat.chatText_!.Text.Length > 0));
        Assert.Equal(line + NL + NL, w.Chat.chatText_!.Text);
    }

    [Fact]
    public void Each_named_item_gained_writes_a_notice_and_an_unknown_kind_none()
    {
        using var w = new Connected();
        TestWorld.LoadItems(PlayerWorld.Items, "");
        SendToClient(w.Server, new ItemAddEvent { items = [new ItemPacket { uuid = 1, itemID = 3 }, new ItemPacket { uuid = 2, itemID = 999 }, new ItemPacket { uuid = 3, itemID = 4 }] });
        Assert.True(w.Host.RunReal(() => w.Chat.chatText_!.Text.Contains("薬草")));
        Assert.Equal("木材を取得しました" + NL + NL + "薬草を取得しました" + NL + NL, w.Chat.chatText_!.Text);
    }

    public static TheoryData<string, string> Lengths => new()
    {
        { new string('a', 39), new string('a', 39) },
        { new string('a', 40), new string('a', 40) },
        { new string('a', 41), new string('a', 40) },
        // Japanese is counted by characters, not by its three UTF-8 bytes each.
        { new string('字', 39), new string('字', 39) },
        { new string('字', 40), new string('字', 40) },
        { new string('字', 41), new string('字', 40) },
        // The limit never cuts an emoji in half.
        { new string('a', 39) + "😀", new string('a', 39) },
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Enter_types_and_sends_at_most_40_characters_exactly_as_typed(string typed, string sent)
    {
        using var w = new Connected();
        Press(w.Host, Keys.Enter);
        Assert.True(w.Chat.inputField_!.IsFocused);
        Type(w.Host, typed);
        Press(w.Host, Keys.Enter);
        Assert.Equal([sent], w.WaitSaid(1));
        // The line is not added locally: it shows when the server's broadcast of it comes back.
        Assert.Equal("", w.Chat.chatText_!.Text);
        Assert.Equal("", w.Chat.inputField_.Text);
        Assert.False(w.Chat.inputField_.IsFocused);
        Assert.False(w.Chat.chatMode);
    }

    [Theory]
    [InlineData(ResultCode.Success, false)]
    [InlineData(ResultCode.GameError, true)]   // too fast for the chat pace, or text the server does not take
    [InlineData(ResultCode.SystemError, true)]
    public void A_refused_line_is_told_in_the_log(ResultCode answer, bool told)
    {
        using var w = new Connected();
        w.Server.Answer(PacketID.ChatSay, () => new ChatSayRes { result = answer });
        Press(w.Host, Keys.Enter);
        Type(w.Host, "hello");
        Press(w.Host, Keys.Enter);
        w.WaitSaid(1);
        Assert.True(w.Host.RunReal(() => NetworkManager.Instance!.WaitingRequests.Count == 0), "the answer never came");
        w.Host.Step(2);   // the callback runs in the frame after the answer
        Assert.Equal(told ? ChatMenu.NotSentText + NL + NL : "", w.Chat.chatText_!.Text);
    }

    [Fact]
    public void An_empty_line_or_a_cancelled_one_is_not_sent()
    {
        using var w = new Connected();
        Press(w.Host, Keys.Enter);
        Press(w.Host, Keys.Enter);                 // nothing typed
        Assert.False(w.Chat.inputField_!.IsFocused);
        w.Chat.PressSay();                          // the say button with nothing typed only starts typing
        w.Host.Step();
        Assert.True(w.Chat.inputField_.IsFocused);
        Type(w.Host, "never");
        Press(w.Host, Keys.Escape);
        Assert.Equal("", w.Chat.inputField_.Text);
        Assert.False(w.Chat.inputField_.IsFocused);
        Press(w.Host, Keys.Enter);
        Type(w.Host, "marker");
        Press(w.Host, Keys.Enter);
        // One connection keeps order: anything sent before the marker would have arrived first.
        Assert.Equal(["marker"], w.WaitSaid(1));
    }

    [Fact]
    public void Tapping_the_input_then_the_say_button_sends_the_line()
    {
        using var w = new Connected();
        Tap(w.Host, w.Chat.inputField_!.SceneObject);
        Assert.True(w.Chat.inputField_.IsFocused);
        Assert.True(w.Chat.chatMode);
        Type(w.Host, "tapped");
        Tap(w.Host, w.Chat.sayButton_!.SceneObject);
        Assert.Equal(["tapped"], w.WaitSaid(1));
        Assert.Equal("", w.Chat.inputField_.Text);
    }

    [Fact]
    public void Typing_in_the_chat_neither_walks_the_player_nor_fires_key_commands()
    {
        var w = new PlayerWorld();
        var chat = NewChat(w.Host);
        w.Host.Step(3);
        var start = w.Player.Position;
        Press(w.Host, Keys.Enter);
        Assert.True(chat.inputField_!.IsFocused);
        foreach (var k in new[] { Keys.W, Keys.A, Keys.S, Keys.D, Keys.Up, Keys.Right, Keys.Z, Keys.X }) w.Host.Raw.KeysDown.Add(k);
        w.Host.Raw.Text = "wasdzx";
        w.Host.Step(20);
        w.Host.Raw.KeysDown.Clear();
        w.Host.Step();
        Assert.Equal(start, w.Player.Position);
        Assert.Equal(0, w.Targeting.SearchCount);
        Assert.Equal("wasdzx", chat.inputField_.Text);

        // Once the line is sent the keys are the game's again.
        Press(w.Host, Keys.Enter);
        Assert.False(chat.inputField_.IsFocused);
        Press(w.Host, Keys.Z);
        Assert.Equal(1, w.Targeting.SearchCount);
        w.Host.Raw.KeysDown.Add(Keys.D);
        w.Host.Step(20);
        w.Host.Raw.KeysDown.Clear();
        Assert.True(w.Player.Position.X > start.X + 0.3f);
        Input.Reset();
    }

    [Fact]
    public void A_new_line_scrolls_the_log_to_its_end_unless_the_reader_scrolled_back()
    {
        var host = new HeadlessHost();
        var chat = NewChat(host);
        var canvas = chat.SceneObject.GetComponentInParent<Canvas>()!;
        for (var i = 0; i < 30; i++) chat.AddMessage("line " + i);
        canvas.Layout();
        host.Step();
        Assert.Equal(1f, chat.scroll_!.VerticalNormalizedPosition, 3);
        var view = chat.scroll_.Viewport!.WorldRect;
        var last = chat.chatText_!.Rect.WorldRect;
        // The last message's line sits inside the view, at its bottom.
        var lineH = UIFonts.LineHeight(chat.chatText_.FontSize);
        Assert.InRange(last.Bottom - 2 * lineH, view.Top, view.Bottom + 0.5f);

        chat.scroll_.VerticalNormalizedPosition = 0;   // back to the oldest
        canvas.Layout();
        host.Step();
        chat.AddMessage("newest");
        canvas.Layout();
        host.Step();
        Assert.Equal(0f, chat.scroll_.VerticalNormalizedPosition, 3);
    }

    /// <summary>Gives a field focus when Enter goes down, as the chat does; it runs before the field in the frame.</summary>
    private sealed class FocusOnEnter : Component
    {
        public InputField? field;
        protected override void Update()
        {
            if (Input.GetKeyDown(Keys.Enter)) field?.ActivateInputField();
        }
    }

    [Fact]
    public void The_Enter_that_gives_a_field_focus_does_not_also_end_the_edit()
    {
        var host = new HeadlessHost();
        Input.Reset();
        var canvas = UIWindows.Canvas("Canvas");
        var opener = new SceneObject("Opener").AddComponent<FocusOnEnter>();
        opener.field = UIFactory.InputField("Field", canvas.Transform, "", 40);
        host.Step();
        Press(host, Keys.Enter);
        Assert.True(opener.field.IsFocused);
        Press(host, Keys.Enter);
        Assert.False(opener.field.IsFocused);
        Input.Reset();
    }
}
