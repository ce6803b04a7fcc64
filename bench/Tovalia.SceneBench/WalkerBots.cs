/*
 * Logs in a number of bot players one after another and keeps each walking in the background until
 * the group is disposed. For each bot, JoinAsync gets a token over HTTP, opens a TCP connection,
 * creates and logs in a player, then starts two loops: one reads and discards incoming frames, the
 * other sends moves. The loops share one cancellation token and are kept in a list, so disposal
 * can stop and await them.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Network;

namespace Tovalia.SceneBench;

/// <summary>
/// Players for the crowded scene: each logs in over the back-end and TCP like any client, then steps one tile at
/// a time around the start (well within the walking speed the server allows). Answers are read and dropped.
/// </summary>
public sealed class WalkerBots : IAsyncDisposable
{
    private readonly List<TcpClient> clients_ = new();
    private readonly CancellationTokenSource stop_ = new();
    private readonly List<Task> loops_ = new();

    public int Joined => clients_.Count;

    public static async Task<WalkerBots> JoinAsync(Uri backend, int port, int count)
    {
        var bots = new WalkerBots();
        using var http = new HttpClient { BaseAddress = backend };
        for (var i = 0; i < count; i++)
        {
            // A bot that fails with one of these errors is reported and skipped, so the remaining
            // bots still get their turn.
            try { await bots.JoinOneAsync(http, port, i); }
            catch (Exception e) when (e is IOException or SocketException or HttpRequestException or JsonException or TimeoutException)
            {
                Console.Error.WriteLine($"bot {i} could not join: {e.Message}");
            }
        }
        Console.WriteLine($"{bots.Joined} bot players joined");
        return bots;
    }

    private async Task JoinOneAsync(HttpClient http, int port, int index)
    {
        var body = new StringContent($"{{\"customId\":\"scene-{Guid.NewGuid():N}\",\"createAccount\":true}}", Encoding.UTF8, "application/json");
        using var json = JsonDocument.Parse(await (await http.PostAsync("login", body)).Content.ReadAsStringAsync());
        var token = json.RootElement.GetProperty("token").GetString()!;
        var tcp = new TcpClient(AddressFamily.InterNetwork) { NoDelay = true };
        await tcp.ConnectAsync(IPAddress.Loopback, port);
        // Added before the login exchange, so DisposeAsync closes the socket even if a later step
        // fails.
        clients_.Add(tcp);
        var stream = tcp.GetStream();
        var reader = new FrameReader(stream);
        await stream.WriteAsync(PacketFrame.Encode(new PlayerCreate { backendID = token, playerName = "歩" + index }));
        await reader.WaitForAsync(new PlayerCreateRes().ID);
        await stream.WriteAsync(PacketFrame.Encode(new PlayerLogin { backendID = token }));
        var login = new PlayerLoginRes();
        login.Deserialize(await reader.WaitForAsync(login.ID));
        // Draining starts only after the login answer, because FrameReader keeps its buffer state
        // without a lock and allows one reader at a time.
        loops_.Add(Task.Run(() => reader.DrainAsync(stop_.Token)));
        loops_.Add(Task.Run(() => WalkAsync(stream, login.posX, login.posY, index, stop_.Token)));
    }

    private static async Task WalkAsync(NetworkStream stream, int x0, int y0, int seed, CancellationToken token)
    {
        // Seeding with the bot's index gives each bot its own repeatable sequence of steps.
        var random = new Random(seed);
        int x = x0, y = y0;
        try
        {
            while (!token.IsCancellationRequested)
            {
                // Next(-1, 2) yields -1, 0 or 1, and the clamp keeps the bot within 6 tiles of its
                // start: from x0 + 6, a step of +1 stays at x0 + 6.
                x = Math.Clamp(x + random.Next(-1, 2), x0 - 6, x0 + 6);
                y = Math.Clamp(y + random.Next(-1, 2), y0 - 6, y0 + 6);
                await stream.WriteAsync(PacketFrame.Encode(new PlayerMove { posX = x, posY = y }), token);
                await Task.Delay(600 + random.Next(200), token);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling and closing the sockets ends the loops' pending reads and writes; the token
        // source goes last, once no loop uses it.
        await stop_.CancelAsync();
        foreach (var c in clients_) c.Dispose();
        try { await Task.WhenAll(loops_); } catch (Exception) { }
        stop_.Dispose();
    }

    /// <summary>Reads whole frames off one connection.</summary>
    private sealed class FrameReader(NetworkStream stream)
    {
        private readonly byte[] buffer_ = new byte[256 * 1024];
        private int filled_;

        public async Task<byte[]> WaitForAsync(ushort id)
        {
            // The 30 seconds cover the whole wait, however many frames with other ids are dropped
            // meanwhile.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            while (true)
            {
                var (got, payload) = await NextAsync(timeout.Token);
                if (got == id) return payload;
            }
        }

        public async Task DrainAsync(CancellationToken token)
        {
            try { while (true) await NextAsync(token); }
            catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException) { }
        }

        private async Task<(ushort, byte[])> NextAsync(CancellationToken token)
        {
            while (true)
            {
                // Tries the buffer before the socket, since one read may have brought several
                // frames.
                if (PacketFrame.TryRead(buffer_.AsSpan(0, filled_), out var id, out var payload, out var size))
                {
                    // Copied before the shift reuses the space. With 100 bytes held and a 40-byte
                    // frame, the other 60 move to the front.
                    var copy = payload.ToArray();
                    Buffer.BlockCopy(buffer_, size, buffer_, 0, filled_ - size);
                    filled_ -= size;
                    return (id, copy);
                }
                var n = await stream.ReadAsync(buffer_.AsMemory(filled_), token);
                if (n == 0) throw new IOException("closed");
                filled_ += n;
            }
        }
    }
}
