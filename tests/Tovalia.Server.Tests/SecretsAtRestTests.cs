/*
 * Checks how login tokens relate to what the server keeps on disk. One test logs in, restarts the
 * server and searches the stored files for the token and the custom id; another exercises
 * AccountTokens alone, with two different keys. The last plants a stored random token directly in
 * grain storage, logs in over HTTP and follows the character to the account of the newly derived
 * token. The tests that need a server share one RestartableServer, so they use fresh random custom
 * ids to stay apart.
 */
using System.Net.Http.Json;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using Network;
using Orleans;
using Orleans.Storage;
using Tovalia.Server.Backend;
using Tovalia.Server.Common;
using Tovalia.Server.Grains;
using Tovalia.Server.Hosting;
using Tovalia.Server.Model;
using Tovalia.Server.Tests.Support;

namespace Tovalia.Server.Tests;

public sealed class RestartableServer : ServerFixture;

/// <summary>
/// Nothing the server stores logs in: tokens are derived from the custom id with the server's key, the key and the
/// database are the user's alone, and accounts of older worlds (a random token stored) keep their characters.
/// </summary>
public sealed class SecretsAtRestTests(RestartableServer server) : IClassFixture<RestartableServer>
{
    /// <summary>
    /// The mask 0x1FF is octal 777: it keeps the nine read, write and execute bits and drops
    /// setuid, setgid and sticky, so callers can compare for equality.
    /// </summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static UnixFileMode ModeOf(string path) => File.GetUnixFileMode(path) & (UnixFileMode)0x1FF;

    [Fact]
    public async Task Tokens_are_derived_stable_across_restarts_and_stored_nowhere()
    {
        var customId = Guid.NewGuid().ToString();
        var token = await server.BackendLoginAsync(customId);
        var c = await TestClient.ConnectAsync(server.Server.GamePort);
        // Puts the token to use on the game port as well, so the search below also covers whatever
        // creating a character stores. The client is closed before the restart.
        await using (c)
            Assert.Equal(ResultCode.Success, (await c.RequestAsync<PlayerCreateRes>(new PlayerCreate { backendID = token, playerName = server.UniqueName("at rest "), face = 1, hair = 1 })).result);
        await server.RestartAsync();
        Assert.Equal(token, await server.BackendLoginAsync(customId));

        var db = Path.Combine(server.DataDirectory, "world.db");
        var key = Path.Combine(server.DataDirectory, ServerSecrets.FileName);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, ModeOf(db));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, ModeOf(key));
        }
        // Neither the token nor the custom id is in the database, its journal or the key file.
        foreach (var file in new[] { db, db + "-wal", key }.Where(File.Exists))
        {
            // The running server may still hold these files open for writing, so the read has to
            // share write access.
            using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            using var ms = new MemoryStream();
            fs.CopyTo(ms);
            // Latin-1 turns each byte into exactly one character, so binary content decodes
            // without loss and ASCII text inside it can be found.
            var text = Encoding.Latin1.GetString(ms.ToArray());
            Assert.DoesNotContain(token, text, StringComparison.OrdinalIgnoreCase);
            Assert.DoesNotContain(customId, text, StringComparison.OrdinalIgnoreCase);
        }
    }

    [Fact]
    public void Only_tokens_made_with_the_key_are_genuine()
    {
        var tokens = new AccountTokens(new byte[32]);
        var other = new AccountTokens(Enumerable.Repeat((byte)1, 32).ToArray());
        var t = tokens.Derive("some id");
        Assert.Equal(t, tokens.Derive("some id"));
        Assert.NotEqual(t, tokens.Derive("some id "));
        Assert.True(tokens.IsGenuine(t));
        Assert.False(other.IsGenuine(t));
        // Swaps the last character for one that surely differs: '0' becomes '1', anything else
        // becomes '0'.
        Assert.False(tokens.IsGenuine(t[..^1] + (t[^1] == '0' ? '1' : '0')));
        Assert.False(tokens.IsGenuine(t.ToLowerInvariant()));
        // A well-formed hex string made without the key: 16 random bytes give 32 digits, and the
        // padding brings it to 56.
        Assert.False(tokens.IsGenuine(Convert.ToHexString(Guid.NewGuid().ToByteArray()) + new string('0', 24)));
        Assert.False(tokens.IsGenuine(""));
    }

    [Fact]
    public async Task An_account_of_an_older_world_keeps_its_character_and_its_stored_token_stops_working()
    {
        // As an older version left it: a random token in the custom-id row, the account keyed by its hash.
        var grains = server.Server.Services.GetRequiredService<IGrainFactory>();
        var customId = Guid.NewGuid().ToString();
        var legacy = Convert.ToHexString(Guid.NewGuid().ToByteArray());
        var name = server.UniqueName("old ");
        var oldAccount = grains.GetGrain<IAccountGrain>(SecretKeys.Hash(legacy));
        await oldAccount.Register();
        Assert.Equal(ResultCode.Success, await oldAccount.CreatePlayer(name, 1, 1));
        var storage = server.Server.Services.GetRequiredKeyedService<IGrainStorage>(StorageNames.Main);
        var row = grains.GetGrain<ICustomIdGrain>(SecretKeys.Hash(customId)).GetGrainId();
        // Goes past the grain and writes its row directly. This must happen before the first login
        // with this custom id, because a grain reads its stored state when it activates and would
        // not notice a later write. GetGrain above only makes a reference and activates nothing.
        await storage.WriteStateAsync("customid", row, new GrainState<CustomIdState>(new CustomIdState { Token = legacy }));

        var response = await server.Http.PostAsJsonAsync("/login", new { customId, createAccount = true });
        var body = await response.Content.ReadFromJsonAsync<System.Text.Json.JsonElement>();
        var token = body.GetProperty("token").GetString()!;
        // Although createAccount was true, the planted row counts as an existing account.
        Assert.False(body.GetProperty("newlyCreated").GetBoolean());
        Assert.NotEqual(legacy, token);

        await using var c = await TestClient.ConnectAsync(server.Server.GamePort);
        Assert.Equal(ResultCode.GameError, (await c.RequestAsync<PlayerLoginRes>(new PlayerLogin { backendID = legacy })).result);
        var login = await c.RequestAsync<PlayerLoginRes>(new PlayerLogin { backendID = token });
        Assert.Equal((ResultCode.Success, name), (login.result, login.playerName));
        // The character was moved, not copied: the old account no longer has a player.
        Assert.Equal(0, await oldAccount.GetPlayer());
        // A second login finds the moved account as it is.
        Assert.Equal(token, await server.BackendLoginAsync(customId));
    }
}
