/*
 * Runs a table of named client misbehaviours against a server with its shipped play limits, and
 * asserts for each the refusal or the bounded effect. Every row is one run of the theory: a
 * well-behaved player keeps moving and chatting in a background task while the row's delegate
 * opens its own clients and makes its attempt. Afterwards the test requires one more answered
 * round for that player, and checks the longest log line the server has written. The fixture
 * collects those lines through a logging provider of its own and is shared by the rows, so the
 * queue grows from row to row.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Network;
using Tovalia.Server.Hosting;
using Tovalia.Server.Tests.Support;
using Tovalia.Server.World;

namespace Tovalia.Server.Tests;

/// <summary>Play limits as shipped, and every log line kept so the test can see what a client made the server write.</summary>
public sealed class ShippedLimitsServer : ServerFixture
{
    /// <summary>
    /// Filled by the server's logging threads while the test reads it, hence the concurrent queue.
    /// Its initializer runs before the base constructor, so the queue exists whenever Configure is
    /// called.
    /// </summary>
    public ConcurrentQueue<string> Lines { get; } = new();

    /// <summary>
    /// Does not call base.Configure, so settings made there are not applied; adding that call could
    /// loosen the limits these rows are meant to meet. Information level lets more lines through to
    /// be measured.
    /// </summary>
    protected override void Configure(ServerOptions options)
    {
        options.LogLevel = LogLevel.Information;
        options.ConfigureLogging = b => b.AddProvider(new LineSink(Lines));
    }

    /// <summary>
    /// One object is both provider and logger, so all categories end in the same queue. Only the
    /// formatter's text is stored, and the exception object is not added to it.
    /// </summary>
    private sealed class LineSink(ConcurrentQueue<string> lines) : ILoggerProvider, ILogger
    {
        public ILogger CreateLogger(string categoryName) => this;
        public void Dispose() { }
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue(formatter(state, exception));
    }
}

/// <summary>
/// What a modified client tries, one row per attempt, against the limits as shipped: each is refused or harmless,
/// no log line it provokes is long, and a well-behaved player standing by is answered all along.
/// </summary>
public sealed class CheatAttemptTests(ShippedLimitsServer server) : IClassFixture<ShippedLimitsServer>
{
    /// <summary>
    /// Builds a frame by hand so that a payload can contradict itself, which the typed requests
    /// cannot do. Two bytes of id and two of payload length come first, then the payload: 8 payload
    /// bytes make a 12-byte frame. The length written is the true one; any false claim sits inside
    /// the payload.
    /// </summary>
    private static byte[] Frame(ushort id, params byte[] payload)
    {
        var f = new byte[4 + payload.Length];
        BitConverter.TryWriteBytes(f.AsSpan(0), id);
        BitConverter.TryWriteBytes(f.AsSpan(2), (ushort)payload.Length);
        payload.CopyTo(f, 4);
        return f;
    }

    /// <summary>
    /// The key is both the test case's name and the way back to its delegate. The delegates are
    /// static and so take the server as a parameter; each one makes its own asserts.
    /// </summary>
    private static readonly Dictionary<string, Func<ShippedLimitsServer, Task>> Attempts = new()
    {
        ["60 reports of +4 tiles back to back"] = async s =>
        {
            var (c, _, token) = await s.NewPlayerAsync();
            await using (c)
            {
                // Sent without waiting for answers, so the claims, 4 up to 240, arrive almost at
                // once. The request after the loop is answered only when the server has got that
                // far, so the tile request that follows meets the final position.
                for (int i = 1; i <= 60; i++) await c.SendAsync(new PlayerMove { posX = 4 * i, posY = 0 });
                await c.RequestAsync<WorldInfoRes>(new WorldInfo());
                // Every reach rule starts from the server's tile: ground far out is out of reach.
                var far = await c.RequestAsync<FieldTileCreateRes>(new FieldTileCreate { tileID = WorldGenerator.Ground, mapX = 240, mapY = 0 });
                Assert.Equal(ResultCode.GameError, far.result);
            }
            await using var again = await TestClient.ConnectAsync(s.Server.GamePort);
            var login = await again.RequestAsync<PlayerLoginRes>(new PlayerLogin { backendID = token });
            Assert.Equal(ResultCode.Success, login.result);
            // A fresh login shows the position the server kept. The bound allows 3.5 tiles for
            // each second of the burst and nothing for elapsed time, since the reports took next
            // to none.
            Assert.InRange(login.posX, 0, 3.5 * MovementBudget.BurstSeconds);
        },
        ["a sustained 20 tiles a second for 4 s"] = async s =>
        {
            var (c, _, token) = await s.NewPlayerAsync();
            var started = DateTime.UtcNow;
            await using (c)
                for (int i = 1; i <= 40; i++)
                {
                    // Two tiles every 100 ms claim 20 tiles a second, ending at 80 after 40 steps.
                    // Waiting for each answer adds to the time, which is why the real duration is
                    // measured and not assumed.
                    await c.RequestAsync<PlayerMoveRes>(new PlayerMove { posX = 0, posY = 2 * i });
                    await Task.Delay(100);
                }
            double seconds = (DateTime.UtcNow - started).TotalSeconds;
            await using var again = await TestClient.ConnectAsync(s.Server.GamePort);
            var login = await again.RequestAsync<PlayerLoginRes>(new PlayerLogin { backendID = token });
            // Burst and elapsed seconds both earn distance: for 4 s the elapsed part is 3.5 * 4 =
            // 14 tiles. On a slow run this bound could rise past 80, so the next check separately
            // requires that the full claim was not granted.
            Assert.InRange(login.posY, 0, 3.5 * (MovementBudget.BurstSeconds + seconds));
            Assert.True(login.posY < 80);
        },
        ["a new character with face 200 and hair 250"] = async s =>
        {
            var token = await s.BackendLoginAsync(Guid.NewGuid().ToString());
            await using var c = await TestClient.ConnectAsync(s.Server.GamePort);
            var created = await c.RequestAsync<PlayerCreateRes>(new PlayerCreate { backendID = token, playerName = s.UniqueName("look"), face = 200, hair = 250 });
            Assert.Equal(ResultCode.GameError, created.result);
            // The login must fail as well, which shows that the refused creation left no character
            // behind.
            Assert.Equal(ResultCode.GameError, (await c.RequestAsync<PlayerLoginRes>(new PlayerLogin { backendID = token })).result);
        },
        ["looks changed to 255/255/255"] = async s =>
        {
            var (c, _, _) = await s.NewPlayerAsync();
            await using var _c = c;
            var res = await c.RequestAsync<PlayerAvatarChangeRes>(new PlayerAvatarChangeReq { avatar = new PlayerAvatarData { hair = 255, hairColor = 255, face = 255 } });
            Assert.Equal(ResultCode.GameError, res.result);
            var mine = await c.RequestAsync<OtherPlayerAvatarRes>(new OtherPlayerAvatarReq { playerUUID = c.PlayerUuid });
            // Reads the looks back from the server, since a refusal alone would not show that
            // nothing was stored.
            Assert.Equal((3, 0, 2), (mine.avatar.hair, mine.avatar.hairColor, mine.avatar.face));
        },
        ["a craft list claiming 65,535 materials carrying one"] = async s =>
        {
            var (c, _, _) = await s.NewPlayerAsync();
            await using var _c = c;
            // The payload reads as recipe 1, a count of 0xFF 0xFF (65,535) and a single item uuid,
            // 7. The count cannot be met by the bytes present, so the frame is malformed and the
            // session is expected to close.
            await c.SendRawAsync(Frame(PacketID.CraftItem, 0, 1, 0, 0xFF, 0xFF, 7, 0, 0, 0));
            Assert.True(await c.WaitClosedAsync());
        },
        ["a craft list of 400 materials that all fit"] = async s =>
        {
            var (c, _, _) = await s.NewPlayerAsync();
            await using var _c = c;
            // Here the list is well formed, with as many entries as it claims, so the expected
            // answer is an ordinary error and not a closed session.
            var req = new CraftItemReq { craftID = 1, materials = Enumerable.Range(1, 400).Select(i => new CraftMaterialPacket { itemUUID = i }).ToList() };
            Assert.Equal(ResultCode.GameError, (await c.RequestAsync<CraftItemRes>(req)).result);
        },
        ["look-alikes of a taken name"] = async s =>
        {
            var taken = "Ren" + s.UniqueName("");
            var (owner, _, _) = await s.NewPlayerAsync(taken);
            await using var _o = owner;
            // Four variants: a zero-width space added, a left-to-right mark added, the Latin "e"
            // replaced by Cyrillic U+0435, and the name in lower case. Each is tried from a new
            // account, so the account already having a character cannot be the cause of the
            // refusal.
            foreach (var name in new[] { taken + "\u200B", taken + "\u200E", "R\u0435n" + taken[3..], taken.ToLowerInvariant() })
            {
                var token = await s.BackendLoginAsync(Guid.NewGuid().ToString());
                await using var c = await TestClient.ConnectAsync(s.Server.GamePort);
                var created = await c.RequestAsync<PlayerCreateRes>(new PlayerCreate { backendID = token, playerName = name, face = 1, hair = 1 });
                Assert.True(created.result == ResultCode.GameError, $"{string.Join(" ", name.Select(ch => ((int)ch).ToString("X4")))} was accepted");
            }
        },
        ["chat with invisible characters and 39 stacked combining marks"] = async s =>
        {
            var (c, _, _) = await s.NewPlayerAsync();
            await using var _c = c;
            // The answers are not checked, since a line may be refused or cleaned. The line
            // starting with Z goes last, so hearing it means the two before it have been dealt
            // with.
            foreach (var line in new[] { "a\u200Bb\u200E\u202Ec", "tag\U000E0041\U000E0042", "Z" + new string('\u0336', 39) })
                await c.RequestAsync<ChatSayRes>(new ChatSayReq { message = line });
            var heard = await c.WaitForAsync<ChatSayEvent>(l => l.Any(e => e.message.StartsWith('Z')));
            foreach (var e in heard)
            {
                Assert.DoesNotContain(e.message.EnumerateRunes(), r => NameRules.IsInvisible(r, UnicodeTables.Shared));
                // Three units is the length of "abc" or "tag" once the invisible characters are
                // gone; the Z line may have one letter plus the longest permitted run of marks.
                Assert.True(e.message.Length <= 3 + ChatRules.MaxCombiningRun, e.message);
            }
        },
        ["names and looks of players by UUID scan"] = async s =>
        {
            // Someone who logged out: not in anybody's view.
            var (gone, goneLogin, _) = await s.NewPlayerAsync();
            await gone.DisposeAsync();
            var (c, _, _) = await s.NewPlayerAsync();
            await using var _c = c;
            // The logout is handled after the connection drops, so the name may still be answered
            // for a moment; the scan starts only once it comes back empty.
            Assert.True(await WaitAsync(async () => (await c.RequestAsync<OtherPlayerAvatarRes>(new OtherPlayerAvatarReq { playerUUID = goneLogin.playerUUID })).playerName == ""));
            for (int uuid = 1; uuid < 60; uuid++)
            {
                var res = await c.RequestAsync<OtherPlayerAvatarRes>(new OtherPlayerAvatarReq { playerUUID = uuid });
                // A name may be given for the client itself or for a player whose movement it has
                // been sent, such as the good player standing nearby.
                Assert.True(res.playerName == "" || uuid == c.PlayerUuid || InView(c, uuid), $"uuid {uuid} answered {res.playerName}");
            }
        },
    };

    /// <summary>
    /// Judges by the movement events received so far, so it covers anyone who has been in view at
    /// some time, not just now.
    /// </summary>
    private static bool InView(TestClient c, int uuid) =>
        c.Events<OtherMoveEvent>().SelectMany(e => e.moveList).Any(m => m.UUID == uuid);

    /// <summary>
    /// Returns false on timeout, leaving the failure message to the caller. The deadline is looked
    /// at between tries, so a condition that hangs is not cut short.
    /// </summary>
    private static async Task<bool> WaitAsync(Func<Task<bool>> condition)
    {
        var deadline = DateTime.UtcNow + TestClient.Timeout;
        while (DateTime.UtcNow < deadline)
        {
            if (await condition()) return true;
            await Task.Delay(50);
        }
        return false;
    }

    public static TheoryData<string> Rows => new(Attempts.Keys);

    [Theory]
    [MemberData(nameof(Rows))]
    public async Task Each_attempt_is_refused_or_harmless_while_a_good_player_is_served(string attempt)
    {
        var (good, _, _) = await server.NewPlayerAsync();
        await using var _g = good;
        using var stop = new CancellationTokenSource();
        int answered = 0;
        // The good player reports in place and chats, as the real client does, throughout the attempt.
        var served = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                await good.RequestAsync<PlayerMoveRes>(new PlayerMove { posX = 0, posY = 0 });
                // A line about every second, the pace the server lets a person chat at.
                if (Volatile.Read(ref answered) % 10 == 0)
                    Assert.Equal(ResultCode.Success, (await good.RequestAsync<ChatSayRes>(new ChatSayReq { message = "まだいる" })).result);
                // Counted only after the round's answers have come, so a rising number means the
                // player is really being served. The chat line goes out when the count is a
                // multiple of ten: rounds 0, 10, 20 and so on.
                Interlocked.Increment(ref answered);
                await Task.Delay(100);
            }
        });

        await Attempts[attempt](server);
        // Taken after the attempt, so the wait below needs a round that finishes later; rounds
        // answered during the attempt do not count.
        int before = Volatile.Read(ref answered);
        Assert.True(await WaitAsync(() => Task.FromResult(Volatile.Read(ref answered) > before)), "the good player was not answered after " + attempt);
        stop.Cancel();
        // Awaiting the task brings out a failed assert or request from the background loop, which
        // would otherwise go unseen.
        await served;
        // Covers the lines of earlier rows too, as the fixture is shared, so the row that fails
        // need not be the one that provoked the long line. An empty log counts as length zero.
        var longest = server.Lines.MaxBy(l => l.Length) ?? "";
        Assert.True(longest.Length < 600, "a log line of " + longest.Length + " characters: " + longest[..Math.Min(200, longest.Length)]);
    }
}
