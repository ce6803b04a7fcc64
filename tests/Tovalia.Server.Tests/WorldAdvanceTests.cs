/*
 * Checks the two waiting times that limit how often the world clock can be pushed forward a day,
 * first as plain arithmetic and then over real client connections. The theory hands fixed
 * millisecond times to WorldAdvanceLimits.Check and compares the verdict. The server tests send
 * WorldAdvanceReq and judge the effect by reading the world time before and after it. A successful
 * advance closes the world to the next request, so the server tests cannot share a world.
 */
using Network;
using Tovalia.Server.Grains;
using Tovalia.Server.Tests.Support;
using Tovalia.Shared;

namespace Tovalia.Server.Tests;

public sealed class WorldAdvanceLimitTests
{
    private const long Minute = 60_000;
    /// <summary>
    /// A last time of 0 lies 1,000,000 minutes back, far outside both intervals, so elapsed time
    /// alone is enough to give Allowed.
    /// </summary>
    private const long Now = 1_000_000 * Minute;
    /// <summary>
    /// The first span is the world's interval and the second the player's: an advance 20 minutes
    /// ago passes the 10-minute one and fails the 30-minute one.
    /// </summary>
    private static readonly WorldAdvanceSettings Rules = new(TimeSpan.FromMinutes(10), TimeSpan.FromMinutes(30));

    /// <summary>
    /// The end of an interval is inclusive. With 599,999 ms gone the world is still closed, and at
    /// exactly 600,000 ms it is open.
    /// </summary>
    [Theory]
    [InlineData("never advanced", 0L, 0L, WorldAdvanceVerdict.Allowed)]
    [InlineData("world advanced just now by someone else", Now, 0L, WorldAdvanceVerdict.WorldTooSoon)]
    [InlineData("world interval nearly over", Now - 10 * Minute + 1, 0L, WorldAdvanceVerdict.WorldTooSoon)]
    [InlineData("world interval over", Now - 10 * Minute, 0L, WorldAdvanceVerdict.Allowed)]
    [InlineData("world free, this player 20 minutes ago", Now - 20 * Minute, Now - 20 * Minute, WorldAdvanceVerdict.PlayerTooSoon)]
    [InlineData("world free, this player's interval over", Now - 30 * Minute, Now - 30 * Minute, WorldAdvanceVerdict.Allowed)]
    // A host clock set back must not reopen either window.
    [InlineData("world's last advance in the future", Now + 60 * Minute, 0L, WorldAdvanceVerdict.WorldTooSoon)]
    [InlineData("player's last advance in the future", 0L, Now + 60 * Minute, WorldAdvanceVerdict.PlayerTooSoon)]
    public void An_advance_waits_for_both_the_worlds_and_the_players_interval(string why, long lastWorld, long lastPlayer, WorldAdvanceVerdict expected)
        => Assert.True(WorldAdvanceLimits.Check(Rules, Now, lastWorld, lastPlayer) == expected, why);
}

/// <summary>Against a real server: each test starts from a world nobody has advanced, on its own server.</summary>
public sealed class WorldAdvanceTests : IAsyncLifetime
{
    private readonly ServerFixture server_ = new();

    public Task InitializeAsync() => server_.InitializeAsync();
    public Task DisposeAsync() => server_.DisposeAsync();

    [Fact]
    public async Task One_advance_moves_everyones_clock_a_day_and_a_second_player_right_after_is_refused()
    {
        var (a, _, _) = await server_.NewPlayerAsync();
        var (b, _, _) = await server_.NewPlayerAsync();
        // Deconstructed variables cannot be declared with await using, so these aliases exist only
        // to close both clients when the test ends, before DisposeAsync runs on the fixture.
        await using var _a = a;
        await using var _b = b;
        var before = await a.RequestAsync<WorldInfoRes>(new WorldInfo());

        Assert.Equal(ResultCode.Success, (await a.RequestAsync<WorldAdvanceRes>(new WorldAdvanceReq())).result);
        // An event with a lower world time does not satisfy the predicate, so the wait ends only
        // once each client has been told of the added day.
        foreach (var c in new[] { a, b })
            await c.WaitForAsync<WorldInfoEvent>(l => l.Any(e => e.worldTime >= before.worldTime + GameDefine.DAY_MAX));

        // Player b has never advanced, so only the world's interval can refuse this request. Both
        // refusals share GameError, so the code does not tell which interval applied.
        Assert.Equal(ResultCode.GameError, (await b.RequestAsync<WorldAdvanceRes>(new WorldAdvanceReq())).result);
        Assert.Equal(ResultCode.GameError, (await a.RequestAsync<WorldAdvanceRes>(new WorldAdvanceReq())).result);
        // Refusals moved nothing: a little real time on top of one day, never two.
        var after = await a.RequestAsync<WorldInfoRes>(new WorldInfo());
        // One advance adds DAY_MAX and a second would bring the difference to at least 2 *
        // DAY_MAX, which is why the upper bound stops one short.
        Assert.InRange(after.worldTime - before.worldTime, GameDefine.DAY_MAX, 2 * GameDefine.DAY_MAX - 1);
        Assert.False(a.Closed || b.Closed);
    }

    [Fact]
    public async Task The_interval_outlives_a_restart_and_a_new_connection()
    {
        var (a, _, token) = await server_.NewPlayerAsync();
        // The block closes the first connection before the restart, so only the token carries the
        // player over to the new one.
        await using (a)
            Assert.Equal(ResultCode.Success, (await a.RequestAsync<WorldAdvanceRes>(new WorldAdvanceReq())).result);

        await server_.RestartAsync();
        await using var again = await TestClient.ConnectAsync(server_.Server.GamePort);
        Assert.Equal(ResultCode.Success, (await again.RequestAsync<PlayerLoginRes>(new PlayerLogin { backendID = token })).result);
        // Read after the restart and login, so the advance that succeeded earlier is not part of
        // the difference checked below.
        var before = await again.RequestAsync<WorldInfoRes>(new WorldInfo());
        Assert.Equal(ResultCode.GameError, (await again.RequestAsync<WorldAdvanceRes>(new WorldAdvanceReq())).result);
        var after = await again.RequestAsync<WorldInfoRes>(new WorldInfo());
        Assert.True(after.worldTime - before.worldTime < GameDefine.DAY_MAX);
    }

    [Fact]
    public async Task A_connection_that_has_not_logged_in_cannot_advance_the_world()
    {
        var (watcher, _, _) = await server_.NewPlayerAsync();
        await using var _w = watcher;
        var before = await watcher.RequestAsync<WorldInfoRes>(new WorldInfo());
        await using var stranger = await TestClient.ConnectAsync(server_.Server.GamePort);
        Assert.NotEqual(ResultCode.Success, (await stranger.RequestAsync<WorldAdvanceRes>(new WorldAdvanceReq())).result);
        // The stranger did not use up the world's slot either.
        Assert.Equal(ResultCode.Success, (await watcher.RequestAsync<WorldAdvanceRes>(new WorldAdvanceReq())).result);
        var after = await watcher.RequestAsync<WorldInfoRes>(new WorldInfo());
        // The baseline was read before the stranger's request, so a difference under two days also
        // shows that the refused request moved nothing.
        Assert.InRange(after.worldTime - before.worldTime, GameDefine.DAY_MAX, 2 * GameDefine.DAY_MAX - 1);
    }
}
