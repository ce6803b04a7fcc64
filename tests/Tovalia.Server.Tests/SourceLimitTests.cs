using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using Network;
using Tovalia.Server.Hosting;
using Tovalia.Server.Tests.Support;

namespace Tovalia.Server.Tests;

/// <summary>Per-address limits applied on loopback too, and short, so floods from a second loopback address show.</summary>
public sealed class TightSourcesServer : ServerFixture
{
    protected override void Configure(ServerOptions options)
    {
        var l = options.Gateway.Limits;
        l.LimitLoopback = true;
        l.MaxConnectionsPerAddress = 12;
        l.FrameDeadline = TimeSpan.FromSeconds(1);
        l.UnauthenticatedIdleTimeout = TimeSpan.FromSeconds(2);
        l.GameLoginsPerAddressPerMinute = 40;
        l.BackendLoginsPerAddressPerMinute = 60;
        l.AccountCreationsPerAddressPerMinute = 15;
    }
}

/// <summary>
/// Floods from one address (connections holding half a frame, silent connections, login and account-creation
/// storms) are cut at that address's limits, with a well-behaved player from another address served throughout.
/// </summary>
public sealed class SourceLimitTests(TightSourcesServer server) : IClassFixture<TightSourcesServer>
{
    private static IPAddress Source(int n) => IPAddress.Parse("127.0.0." + n);

    /// <summary>The good player walks a step and chats: answered while the flood goes on.</summary>
    private static async Task AssertServedAsync(TestClient good)
    {
        Assert.True((await good.RequestAsync<PlayerMoveRes>(new PlayerMove { posX = 0, posY = 0 })).stamina > 0);
        Assert.Equal(ResultCode.Success, (await good.RequestAsync<ChatSayRes>(new ChatSayReq { message = "ok" })).result);
    }

    private static async Task<Socket> RawConnectAsync(int port, IPAddress from)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(from, 0));
        await socket.ConnectAsync(IPAddress.Loopback, port);
        return socket;
    }

    private static async Task<bool> ClosedByPeerAsync(Socket s, TimeSpan within)
    {
        var buffer = new byte[256];
        using var cts = new CancellationTokenSource(within);
        try
        {
            while (true)
                if (await s.ReceiveAsync(buffer, SocketFlags.None, cts.Token) == 0) return true;
        }
        catch (SocketException)
        {
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    [Fact]
    public async Task Connections_holding_half_a_frame_are_capped_per_address_and_closed_at_the_frame_deadline()
    {
        var (good, _, _) = await server.NewPlayerAsync();
        await using var _g = good;
        var held = new List<Socket>();
        try
        {
            for (int i = 0; i < 40; i++)
            {
                var s = await RawConnectAsync(server.Server.GamePort, Source(2));
                // A PlayerMove header promising 8 bytes, and 3 of them.
                await s.SendAsync(new byte[] { 12, 0, 8, 0, 1, 2, 3 });
                held.Add(s);
            }
            await AssertServedAsync(good);
            // All but the address's limit were closed at once; those are closed when their frame runs out of time.
            var closed = await Task.WhenAll(held.Select(s => ClosedByPeerAsync(s, TimeSpan.FromSeconds(10))));
            Assert.All(closed, Assert.True);
            await AssertServedAsync(good);
        }
        finally
        {
            foreach (var s in held) s.Dispose();
        }
        // The address may connect again once its connections are gone.
        Assert.True(await WaitAsync(async () =>
        {
            await using var again = await TestClient.ConnectFromAsync(server.Server.GamePort, Source(2));
            var info = again.RequestAsync<WorldInfoRes>(new WorldInfo());
            return await Task.WhenAny(info, again.WaitClosedAsync()) == info && info.IsCompletedSuccessfully;
        }));
    }

    [Fact]
    public async Task A_silent_connection_is_closed_before_login_and_a_trickled_frame_at_its_deadline()
    {
        using var silent = await RawConnectAsync(server.Server.GamePort, Source(3));
        using var trickle = await RawConnectAsync(server.Server.GamePort, Source(3));
        var started = DateTime.UtcNow;
        // One byte of a 4-byte header every 300 ms, then a payload that never ends: fine per read, not per frame.
        var trickling = Task.Run(async () =>
        {
            try
            {
                foreach (var b in new byte[] { 12, 0, 8, 0, 1, 2, 3, 4, 5, 6 })
                {
                    await trickle.SendAsync(new[] { b });
                    await Task.Delay(300);
                }
            }
            catch (SocketException) { }
        });
        Assert.True(await ClosedByPeerAsync(trickle, TimeSpan.FromSeconds(10)));
        Assert.InRange((DateTime.UtcNow - started).TotalSeconds, 0.5, 2.9);
        Assert.True(await ClosedByPeerAsync(silent, TimeSpan.FromSeconds(10)));
        await trickling;
    }

    [Fact]
    public async Task Login_and_account_storms_from_one_address_stop_at_its_limits()
    {
        var (good, _, goodToken) = await server.NewPlayerAsync();
        await using var _g = good;
        await using var storm = await TestClient.ConnectFromAsync(server.Server.GamePort, Source(4));
        var results = new List<ResultCode>();
        for (int i = 0; i < 60 && !storm.Closed; i++)
            results.Add((await storm.RequestAsync<PlayerLoginRes>(new PlayerLogin { backendID = Guid.NewGuid().ToString("N") })).result);
        Assert.All(results, r => Assert.Equal(ResultCode.GameError, r));
        await AssertServedAsync(good);
        // Past the limit even a valid token is turned away from that address; from another it logs in.
        var blocked = await storm.RequestAsync<PlayerLoginRes>(new PlayerLogin { backendID = goodToken });
        Assert.Equal(ResultCode.GameError, blocked.result);

        using var http = new HttpClient(new SocketsHttpHandler
        {
            ConnectCallback = async (ctx, ct) =>
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                s.Bind(new IPEndPoint(Source(5), 0));
                await s.ConnectAsync(IPAddress.Loopback, ctx.DnsEndPoint.Port, ct);
                return new NetworkStream(s, ownsSocket: true);
            },
        }) { BaseAddress = server.Server.BackendUrl };
        var codes = new List<int>();
        string firstId = Guid.NewGuid().ToString();
        for (int i = 0; i < 30; i++)
        {
            var response = await http.PostAsJsonAsync("/login", new { customId = i == 0 ? firstId : Guid.NewGuid().ToString(), createAccount = true });
            codes.Add((int)response.StatusCode);
        }
        Assert.Equal(15, codes.Count(c => c == 200));
        Assert.Equal(15, codes.Count(c => c == 429));
        // A returning account is not held back by the creation limit, and the good address still creates.
        Assert.Equal(200, (int)(await http.PostAsJsonAsync("/login", new { customId = firstId, createAccount = true })).StatusCode);
        Assert.NotEmpty(await server.BackendLoginAsync(Guid.NewGuid().ToString()));
        await AssertServedAsync(good);
    }

    private static async Task<bool> WaitAsync(Func<Task<bool>> condition)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        while (DateTime.UtcNow < deadline)
        {
            if (await condition()) return true;
            await Task.Delay(100);
        }
        return false;
    }
}
