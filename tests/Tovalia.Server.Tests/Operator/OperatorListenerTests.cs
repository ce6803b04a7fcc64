/*
 * Runs a server whose operator console listens on a port of its own and checks what that port
 * answers. The fixture picks a free port and sets it as the operator end point; the tests call
 * that port directly and use the fixture's usual client for the game's back-end.
 */
using System.Net;
using Tovalia.Server.Hosting;
using Tovalia.Server.Tests.Support;

namespace Tovalia.Server.Tests.Operator;

public sealed class OperatorListenerFixture : ServerFixture
{
    /// <summary>
    /// Picked once and kept, so the server's options and the tests' requests name the same port.
    /// </summary>
    public int ConsolePort { get; } = PortPicker.FreeTcpPort();

    protected override void Configure(ServerOptions options) =>
        options.OperatorEndPoint = new IPEndPoint(IPAddress.Loopback, ConsolePort);
}

/// <summary>A console listener of its own: the console with its token, and nothing of the game's back-end.</summary>
public sealed class OperatorListenerTests(OperatorListenerFixture fixture) : IClassFixture<OperatorListenerFixture>
{
    /// <summary>
    /// The title data answers 404 with and without the token: the token opens the console here, not
    /// the game's routes.
    /// </summary>
    [Theory]
    [InlineData("/operator", false, HttpStatusCode.Unauthorized)]
    [InlineData("/operator", true, HttpStatusCode.OK)]
    [InlineData("/operator/api/overview", true, HttpStatusCode.OK)]
    [InlineData("/titledata", true, HttpStatusCode.NotFound)]
    [InlineData("/titledata", false, HttpStatusCode.NotFound)]
    public async Task The_console_listener_serves_only_the_console(string path, bool withToken, HttpStatusCode expected)
    {
        // The fixture's own client goes to the back-end, so this port needs a separate one.
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{fixture.ConsolePort}") };
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        if (withToken) request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + ConsoleBrowser.TokenIn(fixture.DataDirectory));
        using var response = await http.SendAsync(request);
        Assert.Equal(expected, response.StatusCode);
        // The back-end's own address keeps serving the game.
        Assert.Equal(HttpStatusCode.OK, (await fixture.Http.GetAsync("/titledata")).StatusCode);
    }
}
