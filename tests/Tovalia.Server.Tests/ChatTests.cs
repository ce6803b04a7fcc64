/*
 * Checks which chat texts the server accepts and who receives them. The table of lines feeds the
 * rule check directly, and a few of its refused rows are also sent through live clients, looked up
 * by their label. To show that a line did not arrive, the tests send an acceptable line after it
 * and wait for that one, so nothing depends on a fixed delay.
 */
using Network;
using Tovalia.Server.Tests.Support;
using Tovalia.Server.World;

namespace Tovalia.Server.Tests;

/// <summary>What the shared channel lets through, and to whom it goes.</summary>
public sealed class ChatTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    public static TheoryData<string, string, bool> Lines => new()
    {
        { "40 kanji", new string('字', 40), true },
        { "41 kanji", new string('字', 41), false },
        // 20 emoji are 40 UTF-16 units: what the client's 40-unit field lets through must pass.
        { "20 emoji", string.Concat(Enumerable.Repeat("😀", 20)), true },
        { "one space", " ", true },
        // One grapheme cluster, hundreds of code points: "one character" must not carry a payload.
        { "a letter under 300 combining marks", "a" + new string('\u0301', 300), false },
        { "a few combining marks within the limit", "e\u0301a\u0300", true },
        { "a line feed", "hi\nB : fake", false },
        { "a carriage return", "hi\rB", false },
        { "a C1 control", "hi\u0085B", false },
        { "a line separator", "hi\u2028B : fake", false },
        { "a paragraph separator", "hi\u2029B", false },
        { "a right-to-left override", "abc\u202Edef", false },
        { "a right-to-left isolate", "abc\u2067def", false },
        { "a replacement character from bad UTF-8", "ab\uFFFD", false },
        { "empty", "", false },
    };

    /// <summary>
    /// Compares the verdict with the expected one, so a rule that is too strict fails as surely as
    /// one that is too lax; the label is the failure message.
    /// </summary>
    [Theory]
    [MemberData(nameof(Lines))]
    public void Chat_text_check(string why, string text, bool ok)
        => Assert.True(GameRules.IsValidText(text, 1, GameRules.ChatMaxLength) == ok, why);

    [Theory]
    [InlineData("a letter under 300 combining marks")]
    [InlineData("a line separator")]
    [InlineData("a right-to-left override")]
    public async Task A_refused_line_reaches_nobody_and_the_session_goes_on(string why)
    {
        // Single throws if the label is missing from the table or appears twice, so a mistyped
        // label cannot pass unnoticed.
        var text = (string)Lines.Single(row => (string)row[0] == why)[1];
        var (a, _, _) = await server.NewPlayerAsync();
        var (b, _, _) = await server.NewPlayerAsync();
        await using var _a = a;
        await using var _b = b;
        Assert.Equal(ResultCode.GameError, (await a.RequestAsync<ChatSayRes>(new ChatSayReq { message = text })).result);
        Assert.Equal(ResultCode.Success, (await a.RequestAsync<ChatSayRes>(new ChatSayReq { message = "after " + why })).result);
        await b.WaitForAsync<ChatSayEvent>(l => l.Any(e => e.message == "after " + why));
        // The wait above matters here: the accepted line was sent second, so once it has reached
        // the other player, a leaked first line would already be in the list.
        Assert.DoesNotContain(b.Events<ChatSayEvent>(), e => e.message == text);
        Assert.False(a.Closed);
    }

    [Fact]
    public async Task A_connection_that_has_not_logged_in_cannot_chat()
    {
        var (listener, _, _) = await server.NewPlayerAsync();
        await using var _l = listener;
        // Connects but sends no login, so the server has no player to speak for on this
        // connection.
        await using var stranger = await TestClient.ConnectAsync(server.Server.GamePort);
        var res = await stranger.RequestAsync<ChatSayRes>(new ChatSayReq { message = "anonymous" });
        Assert.NotEqual(ResultCode.Success, res.result);
        // A line said afterwards arrives, so one said before it would have arrived first.
        Assert.Equal(ResultCode.Success, (await listener.RequestAsync<ChatSayRes>(new ChatSayReq { message = "marker" })).result);
        await listener.WaitForAsync<ChatSayEvent>(l => l.Any(e => e.message == "marker"));
        Assert.DoesNotContain(listener.Events<ChatSayEvent>(), e => e.message == "anonymous");
        // The listener's marker was accepted by now, and the connection without a login has not
        // been sent any chat either.
        Assert.Empty(stranger.Events<ChatSayEvent>());
    }
}
