/*
 * Tests the operator console of one embedded server shared by the whole class, first with plain
 * HTTP requests and then in a real browser. The HTTP tests cover refusal without the token, bad
 * moderation requests, extreme map centres and the dashboard. The browser test puts a bot player
 * in the game, acts on it through the page's moderation form and checks the effect on the bot's
 * own connection, including after a server restart. Because the server is shared, the bot gets a
 * unique name.
 */
using System.Net;
using Network;
using Tovalia.Server.Gateway;
using Tovalia.Server.Tests.Support;

namespace Tovalia.Server.Tests.Operator;

/// <summary>The operator console in a real headless browser against an embedded server with bot players.</summary>
public sealed class OperatorConsoleTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Read from the file on each use, so a test that restarts the server sends whatever token the
    /// file holds at that moment.
    /// </summary>
    private string Token => ConsoleBrowser.TokenIn(fixture.DataDirectory);

    /// <summary>
    /// Checks the file the running server made itself, whereas OperatorAccessTests calls the loader
    /// directly.
    /// </summary>
    [Fact]
    public void The_token_file_is_made_for_its_owner_only()
    {
        var path = Path.Combine(fixture.DataDirectory, "operator.json");
        if (OperatingSystem.IsWindows()) return;
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.True(Token.Length >= 32);
    }

    /// <summary>
    /// The rows cover a missing header, a wrong token and a bearer header with nothing after the
    /// scheme, on reads, on actions and on the login route itself.
    /// </summary>
    [Theory]
    [InlineData("GET", "/operator", null)]
    [InlineData("GET", "/operator/api/overview", null)]
    [InlineData("GET", "/operator/api/chat?q=a", null)]
    [InlineData("GET", "/operator/api/map", null)]
    [InlineData("GET", "/operator/api/moderation", null)]
    [InlineData("POST", "/operator/api/ban", null)]
    [InlineData("POST", "/operator/api/kick", "Bearer wrong-token-of-some-length")]
    [InlineData("POST", "/operator/api/unban", "Bearer ")]
    [InlineData("GET", "/operator/dashboard/", null)]
    [InlineData("POST", "/operator/login", null)]
    public async Task Without_the_token_every_console_route_answers_401(string method, string path, string? authorization)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), path);
        // The body is well formed, with both name and reason, so a missing token is the one ground
        // for refusal; a 400 here would mean the body was looked at before the token.
        if (method == "POST") request.Content = new StringContent("{\"name\":\"x\",\"reason\":\"y\"}", System.Text.Encoding.UTF8, "application/json");
        // Added without validation so that the odd values in the rows go out as written instead of
        // being parsed by the client first.
        if (authorization is not null) request.Headers.TryAddWithoutValidation("Authorization", authorization);
        using var response = await fixture.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        // The game's own back-end stays open.
        using var title = await fixture.Http.GetAsync("/titledata");
        Assert.Equal(HttpStatusCode.OK, title.StatusCode);
    }

    [Theory]
    [InlineData("ban", "{\"name\":\"someone\"}", HttpStatusCode.BadRequest)]                       // no reason
    [InlineData("mute", "{\"name\":\"\",\"reason\":\"x\"}", HttpStatusCode.BadRequest)]          // no name
    [InlineData("kick", "not json", HttpStatusCode.BadRequest)]
    [InlineData("kick", "{\"name\":\"nobody-here\",\"reason\":\"x\"}", HttpStatusCode.NotFound)]
    [InlineData("unban", "{\"name\":\"never-banned\"}", HttpStatusCode.NotFound)]                  // nothing to undo
    public async Task Moderation_refuses_what_it_cannot_act_on(string action, string body, HttpStatusCode expected)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/operator/api/" + action)
        {
            Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json"),
        };
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + Token);
        using var response = await fixture.Http.SendAsync(request);
        Assert.Equal(expected, response.StatusCode);
        // The audit log is read back after each refusal, because a request that changed nothing
        // must leave no entry either.
        using var view = new HttpRequestMessage(HttpMethod.Get, "/operator/api/moderation");
        view.Headers.TryAddWithoutValidation("Authorization", "Bearer " + Token);
        var audit = await (await fixture.Http.SendAsync(view)).Content.ReadAsStringAsync();
        // These are the names from the two NotFound rows; the rows share one server, so both names
        // are looked for whichever row runs.
        Assert.DoesNotContain("nobody-here", audit);
        Assert.DoesNotContain("never-banned", audit);
    }

    /// <summary>
    /// The second row is int.MaxValue and int.MinValue: adding to that x or subtracting from that y
    /// to find the edges would overflow an int.
    /// </summary>
    [Theory]
    [InlineData("x=0&y=0")]
    [InlineData("x=2147483647&y=-2147483648")]   // the square's edges must not wrap around
    [InlineData("x=abc")]
    public async Task The_map_answers_any_centre(string query)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/operator/api/map?" + query);
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + Token);
        using var response = await fixture.Http.SendAsync(request);
        // Either a map or a clean refusal will do; what this rules out is a server error from an
        // unreadable or extreme centre.
        Assert.True(response.StatusCode is HttpStatusCode.OK or HttpStatusCode.BadRequest, $"{response.StatusCode}");
        // Only the start position is sure to have ground around it, so only that row checks the
        // size of the answer; 1000 characters tells a filled map from an empty one.
        if (query == "x=0&y=0")
            Assert.True((await response.Content.ReadAsStringAsync()).Length > 1000, "no ground around the start");
    }

    [Fact]
    public async Task The_dashboard_answers_with_the_token()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/operator/dashboard/");
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + Token);
        using var response = await fixture.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    [BrowserFact]
    public async Task The_page_lists_and_draws_a_bot_and_mute_kick_and_ban_act_on_it()
    {
        var name = fixture.UniqueName("bot");
        var (bot, login, token) = await fixture.NewPlayerAsync(name);
        // A deconstructed tuple cannot be declared with using, so this second variable exists only
        // to dispose of the bot at the end.
        await using var _bot = bot;
        await using var console = await ConsoleBrowser.OpenAsync(fixture.Server.BackendUrl, Token);
        var page = console.Page;

        // Listed with its position, and drawn as a dot on the map around it.
        await console.WaitForPlayerAsync(name);
        Assert.Contains($"{login.posX}, {login.posY}", await page.TextContentAsync($"#players tr[data-name='{name}']"));
        // The unary plus turns the attribute into a number; while it is missing the result is NaN,
        // which is not above 0, so the wait goes on.
        await console.WaitForAsync("() => +document.getElementById('map').dataset.dots > 0");
        // Counts the pixels that are exactly red 255, green 42, blue 42. Canvas data holds four
        // bytes a pixel, hence the step of 4, and the alpha byte is ignored.
        var red = await page.EvaluateAsync<int>("""
            () => { const c = document.getElementById('map'), d = c.getContext('2d').getImageData(0, 0, c.width, c.height).data;
                    let n = 0; for (let i = 0; i < d.length; i += 4) if (d[i] === 255 && d[i + 1] === 42 && d[i + 2] === 42) n++; return n; }
            """);
        Assert.True(red > 10, $"only {red} red pixels on the map");
        await console.ShotAsync("console");

        // The silo dashboard opens from the page's link with the same cookie.
        var dashboard = await page.GotoAsync(new Uri(fixture.Server.BackendUrl, "/operator/dashboard/").ToString());
        Assert.Equal(200, dashboard!.Status);
        await page.WaitForLoadStateAsync(Microsoft.Playwright.LoadState.NetworkIdle);
        await console.ShotAsync("dashboard");
        await page.GoBackAsync();
        // Going back shows the console page again, and the form must not be driven until that page
        // has finished a refresh.
        await console.WaitForAsync("() => document.body.dataset.refreshed");

        // Mute: the bot's chat is refused and it is told so; the line never reaches the log.
        await console.ModerateAsync("mute", name, "spam");
        var said = await bot.RequestAsync<ChatSayRes>(new ChatSayReq { message = "muted words" });
        Assert.Equal(ResultCode.GameError, said.result);
        // This check does not wait, so the notice has to have reached the bot by the time its chat
        // request is answered.
        Assert.Contains(bot.Events<ChatSayEvent>(), e => e.playerName == Session.NoticeSpeaker);
        await console.ModerateAsync("unmute", name, "");
        // The same kind of request now succeeds, which shows that the mute caused the earlier
        // refusal.
        Assert.Equal(ResultCode.Success, (await bot.RequestAsync<ChatSayRes>(new ChatSayReq { message = "free again" })).result);
        await page.FillAsync("#q", "free again");
        await console.WaitForAsync("() => document.getElementById('chat').textContent.includes('free again')");
        Assert.DoesNotContain("muted words", await page.TextContentAsync("#chat"));

        // Kick: the bot hears why, then its connection closes.
        await console.ModerateAsync("kick", name, "cool down");
        // Waiting for the close first means that whatever the server sent before closing can be
        // checked on the next line.
        Assert.True(await bot.WaitClosedAsync(Patience), "the kicked session stayed open");
        Assert.Contains(bot.Events<ChatSayEvent>(), e => e.playerName == Session.NoticeSpeaker && e.message.Contains("cool down"));

        // Ban: refused at login, also after a restart; unban lets it in again. Every action is in the audit log.
        await console.ModerateAsync("ban", name, "cheating");
        // Tries a fresh connection with the bot's own login token, since the kick has already
        // closed the old one.
        Assert.Equal(ResultCode.GameError, await LoginAsync(token));
        await console.ShotAsync("console-moderated");
        var audit = await page.TextContentAsync("#audit");
        // The page's text runs the action and the name together without a space, so they are
        // searched for as one string.
        foreach (var act in new[] { "mute", "unmute", "kick", "ban" }) Assert.Contains(act + name, audit);
        Assert.Contains("cheating", await page.TextContentAsync("#bans"));

        await fixture.RestartAsync();
        Assert.Equal(ResultCode.GameError, await LoginAsync(token));
        // A second browser enters through the token form again, at the address the server has
        // after the restart.
        await using var again = await ConsoleBrowser.OpenAsync(fixture.Server.BackendUrl, Token);
        Assert.Contains("cheating", await again.Page.TextContentAsync("#bans"));
        // ModerateAsync itself asserts the "done" verdict, so the login below tests the effect of
        // an unban that was accepted.
        await again.ModerateAsync("unban", name, "appeal accepted");
        Assert.Equal(ResultCode.Success, await LoginAsync(token));
    }

    /// <summary>
    /// Logs in on a connection of its own and closes it again. The result is returned, not
    /// asserted, because callers expect a refusal as often as a success. The token here is the
    /// player's, not the operator's.
    /// </summary>
    private async Task<ResultCode> LoginAsync(string token)
    {
        await using var c = await TestClient.ConnectAsync(fixture.Server.GamePort);
        return (await c.RequestAsync<PlayerLoginRes>(new PlayerLogin { backendID = token })).result;
    }
}
