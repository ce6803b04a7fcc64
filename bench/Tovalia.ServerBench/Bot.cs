/*
 * Simulates one player over a single TCP connection and records what it experiences. JoinAsync
 * creates an account, connects and logs in; PlayAsync or FloodAsync then generates traffic until
 * cancelled. Both send through RequestAsync, which queues a waiter under the expected response id,
 * while ReadLoop runs in the background, completes those waiters and counts server events. The
 * counters are updated with Interlocked because different tasks touch them.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Network;

sealed class Bot : IDisposable
{
    private readonly TcpClient tcp_;
    private readonly NetworkStream stream_;
    private readonly Random random_;
    /// <summary>
    /// Held across queuing and writing, so frames do not interleave and waiters stand in the order
    /// their requests went out.
    /// </summary>
    private readonly SemaphoreSlim write_ = new(1, 1);
    /// <summary>
    /// Waiters by response id, oldest first. Answers carry no request number here, so matching
    /// relies on equal ids being answered in sending order. Guarded by locking the dictionary
    /// itself.
    /// </summary>
    private readonly Dictionary<ushort, Queue<TaskCompletionSource<byte[]>>> waiting_ = new();
    private int x_, y_;
    public long Events;
    public long MovesSeen;
    public long Errors;
    /// <summary>Round trips of this bot's position reports, in milliseconds (read after play has stopped).</summary>
    public readonly List<double> MoveAnswerMs = new();

    private Bot(TcpClient tcp, int seed)
    {
        tcp_ = tcp;
        stream_ = tcp.GetStream();
        random_ = new Random(seed);
        // Started last, since it needs the stream, and before any request, since only this loop
        // completes answers.
        _ = Task.Run(ReadLoop);
    }

    public static async Task<Bot> JoinAsync(HttpClient http, int port, int index)
    {
        // A fresh GUID makes each bot a new account.
        var body = new StringContent($"{{\"customId\":\"bench-{Guid.NewGuid()}\",\"createAccount\":true}}", Encoding.UTF8, "application/json");
        var json = JsonDocument.Parse(await (await http.PostAsync("/login", body)).Content.ReadAsStringAsync());
        string token = json.RootElement.GetProperty("token").GetString()!;
        var tcp = new TcpClient(AddressFamily.InterNetwork) { NoDelay = true };
        await tcp.ConnectAsync(IPAddress.Loopback, port);
        var bot = new Bot(tcp, index);
        await bot.RequestAsync<PlayerCreateRes>(new PlayerCreate { backendID = token, playerName = "b" + index });
        var login = await bot.RequestAsync<PlayerLoginRes>(new PlayerLogin { backendID = token });
        bot.x_ = login.posX;
        bot.y_ = login.posY;
        return bot;
    }

    /// <summary>Reports its position every 2 s after a short walk (as the client does) and says a line every 60 s.</summary>
    /// <summary>Says line after line, each as soon as the last was answered, so the server's chat pace decides.</summary>
    public async Task FloodAsync(CancellationToken token)
    {
        try
        {
            // Only one line is in flight at a time, and refused lines are not counted as accepted.
            for (int n = 0; !token.IsCancellationRequested; n++)
                if ((await RequestAsync<ChatSayRes>(new ChatSayReq { message = "flood " + n })).result == ResultCode.Success)
                    Interlocked.Increment(ref ChatsAccepted);
        }
        catch (Exception)
        {
            // Failures after cancellation belong to shutdown and are not counted; an earlier one
            // counts once and ends the flood.
            if (!token.IsCancellationRequested) Interlocked.Increment(ref Errors);
        }
    }

    public long ChatsAccepted;

    public async Task PlayAsync(CancellationToken token)
    {
        // The random starting tick and first delay spread the bots out. A bot starting at 29 chats
        // after its first move, then every 30 moves, about 60 s apart.
        int tick = random_.Next(30);
        try
        {
            await Task.Delay(random_.Next(2000), token);
            while (!token.IsCancellationRequested)
            {
                // Moves -2 to 2 tiles per axis within -60 to 60: from 59, a step of +2 ends at 60.
                x_ = Math.Clamp(x_ + random_.Next(-2, 3), -60, 60);
                y_ = Math.Clamp(y_ + random_.Next(-2, 3), -60, 60);
                long sent = Stopwatch.GetTimestamp();
                await RequestAsync<PlayerMoveRes>(new PlayerMove { posX = x_, posY = y_ });
                lock (MoveAnswerMs) MoveAnswerMs.Add(Stopwatch.GetElapsedTime(sent).TotalMilliseconds);
                if (++tick % 30 == 0)
                    await RequestAsync<ChatSayRes>(new ChatSayReq { message = "hello " + tick });
                await Task.Delay(2000, token);
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception)
        {
            Interlocked.Increment(ref Errors);
        }
    }

    private async Task<T> RequestAsync<T>(Packet request) where T : Packet, new()
    {
        var response = new T();
        // Without this option the caller's continuation could run inside ReadLoop and hold up
        // further reading.
        var done = new TaskCompletionSource<byte[]>(TaskCreationOptions.RunContinuationsAsynchronously);
        await write_.WaitAsync();
        try
        {
            // Queued before the write, so even an immediate answer finds its waiter.
            lock (waiting_)
            {
                if (!waiting_.TryGetValue(response.ID, out var q)) waiting_[response.ID] = q = new();
                q.Enqueue(done);
            }
            await stream_.WriteAsync(PacketFrame.Encode(request));
        }
        finally
        {
            write_.Release();
        }
        // Waits after releasing write_, so other requests can be sent meanwhile. No answer within
        // 30 s throws TimeoutException, which ends play and counts as an error.
        response.Deserialize(await done.Task.WaitAsync(TimeSpan.FromSeconds(30)));
        return response;
    }

    private async Task ReadLoop()
    {
        var buffer = new byte[256 * 1024];
        int filled = 0;
        try
        {
            while (true)
            {
                int n = await stream_.ReadAsync(buffer.AsMemory(filled));
                if (n == 0) return;
                filled += n;
                int offset = 0;
                while (PacketFrame.TryRead(buffer.AsSpan(offset, filled - offset), out ushort id, out var payload, out int size))
                {
                    // Ids from 50000 up are counted as events; lower ones are answers, dropped if
                    // nobody is waiting.
                    if (id >= 50000)
                    {
                        Interlocked.Increment(ref Events);
                        // The first two bytes are read as a number and added, so one packet can
                        // raise MovesSeen by more than one.
                        if (id == PacketID.OtherMove && payload.Length >= 2)
                            Interlocked.Add(ref MovesSeen, BitConverter.ToUInt16(payload));
                    }
                    else
                    {
                        TaskCompletionSource<byte[]>? done = null;
                        lock (waiting_)
                            if (waiting_.TryGetValue(id, out var q) && q.Count > 0) done = q.Dequeue();
                        done?.TrySetResult(payload.ToArray());
                    }
                    offset += size;
                }
                // Keeps an incomplete frame for the next read: with 100 bytes filled and frames of
                // 40 and 50 handled, the last 10 move to the front.
                Buffer.BlockCopy(buffer, offset, buffer, 0, filled - offset);
                filled -= offset;
            }
        }
        catch (Exception)
        {
        }
    }

    /// <summary>
    /// Closing the socket also ends ReadLoop, whose pending read fails and is swallowed there.
    /// </summary>
    public void Dispose() => tcp_.Dispose();
}
