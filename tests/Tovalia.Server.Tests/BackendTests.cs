/*
 * Checks the server's HTTP side and its command line. Login requests go over real HTTP to a server
 * that xUnit starts once for the class and shares between the tests, so each test makes fresh
 * account ids instead of expecting an empty store. Title data is compared with the port the
 * running server reports, and the option parser is called directly.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Tovalia.Server.Common;
using Tovalia.Server.Hosting;
using Tovalia.Server.Tests.Support;

namespace Tovalia.Server.Tests;

public sealed class BackendTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Reads a JSON body whatever the status, so refusals that come through here must answer with
    /// JSON as well.
    /// </summary>
    private async Task<(HttpStatusCode Status, JsonElement Body)> LoginAsync(object body)
    {
        var response = await server.Http.PostAsJsonAsync("/login", body);
        return (response.StatusCode, await response.Content.ReadFromJsonAsync<JsonElement>());
    }

    [Fact]
    public async Task Login_creates_once_and_answers_the_same_unguessable_token()
    {
        var id = Guid.NewGuid().ToString();
        var (s1, first) = await LoginAsync(new { customId = id, createAccount = true });
        var (s2, second) = await LoginAsync(new { customId = id, createAccount = true });
        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK), (s1, s2));
        Assert.True(first.GetProperty("newlyCreated").GetBoolean());
        Assert.False(second.GetProperty("newlyCreated").GetBoolean());
        var token = first.GetProperty("token").GetString()!;
        Assert.Equal(token, second.GetProperty("token").GetString());
        Assert.Equal(AccountTokens.Length, token.Length);
        // A second new account must get a different token, which rules out a constant one.
        Assert.NotEqual(token, (await LoginAsync(new { customId = Guid.NewGuid().ToString(), createAccount = true })).Body.GetProperty("token").GetString());
    }

    [Fact]
    public async Task Login_without_creating_finds_only_existing_accounts()
    {
        var (status, _) = await LoginAsync(new { customId = Guid.NewGuid().ToString(), createAccount = false });
        Assert.Equal(HttpStatusCode.NotFound, status);
    }

    [Theory]
    [InlineData("{\"customId\":\"\",\"createAccount\":true}")]
    [InlineData("{\"createAccount\":true}")]
    [InlineData("not json")]
    public async Task Bad_login_bodies_are_refused(string body)
    {
        // Sent as raw text, because the JSON helper could not produce a malformed body.
        var response = await server.Http.PostAsync("/login", new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Fact]
    public async Task Title_data_names_the_game_port_for_the_client_version()
    {
        var data = await server.Http.GetFromJsonAsync<Dictionary<string, string>>("/titledata");
        // Each title data value is itself a string of JSON, so it needs a second parse.
        var entry = JsonDocument.Parse(data!["release_android_1.0.0"]).RootElement;
        Assert.Equal(server.Server.GamePort, entry.GetProperty("port").GetInt32());
    }

    /// <summary>
    /// The refused cases are a port above 65535, an option without its value and an unknown option.
    /// Their zeros are only fillers, since ports are compared only when parsing succeeds.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--data", "d", "--port", "7000", "--backend-port", "7001" }, true, 7000, 7001)]
    [InlineData(new[] { "--port", "70000" }, false, 0, 0)]
    [InlineData(new[] { "--port" }, false, 0, 0)]
    [InlineData(new[] { "--bogus" }, false, 0, 0)]
    public void Command_line_is_parsed_or_refused(string[] args, bool ok, int port, int backend)
    {
        var o = new ServerOptions();
        Assert.Equal(ok, Program.TryParse(args, o, out _));
        if (ok) Assert.Equal((port, backend), (o.GamePort, o.BackendPort));
    }
}
