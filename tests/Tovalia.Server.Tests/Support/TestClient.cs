/*
 * Speaks the game protocol over TCP for tests. One background task, ReadLoop, cuts the incoming
 * bytes into frames and hands each to Deliver, which completes a waiting request or stores an
 * event. RequestAsync queues the expected response ID and then writes the frame; tests poll stored
 * events through WaitForAsync. lock_ guards the waiting and event lists, while write_ keeps whole
 * frames from mixing on the stream. When the connection ends, the loop fails the requests still
 * waiting.
 */
using System.Net;
using System.Net.Sockets;
using Network;

namespace Tovalia.Server.Tests.Support;

/// <summary>
/// A minimal game client on the shared message classes: sends requests, matches responses by ID in order
/// (as the real client does), and keeps every event it receives for the test to wait on.
/// </summary>
public sealed class TestClient : IAsyncDisposable
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    private readonly TcpClient tcp_;
    private readonly NetworkStream stream_;
    /// <summary>
    /// Requests in the order they were written; several may wait for the same ID, and the oldest is
    /// answered first.
    /// </summary>
    private readonly List<(ushort Id, TaskCompletionSource<byte[]> Done)> waiting_ = new();
    private readonly List<Packet> events_ = new();
    private readonly object lock_ = new();
    private readonly Task reader_;
    private readonly SemaphoreSlim write_ = new(1, 1);

    public bool Closed { get; private set; }
    public int PlayerUuid { get; set; }

    private TestClient(TcpClient tcp)
    {
        tcp_ = tcp;
        stream_ = tcp.GetStream();
        // Started last, because the loop uses stream_ at once.
        reader_ = Task.Run(ReadLoop);
    }

    public static async Task<TestClient> ConnectAsync(int port, IPAddress? address = null)
    {
        address ??= IPAddress.Loopback;
        var tcp = new TcpClient(address.AddressFamily) { NoDelay = true };
        await tcp.ConnectAsync(address, port);
        return new TestClient(tcp);
    }

    /// <summary>Connects to loopback from another loopback address, so a test can be a second source.</summary>
    public static async Task<TestClient> ConnectFromAsync(int port, IPAddress local)
    {
        var tcp = new TcpClient(new IPEndPoint(local, 0)) { NoDelay = true };
        await tcp.ConnectAsync(IPAddress.Loopback, port);
        return new TestClient(tcp);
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
                if (n == 0) break;
                filled += n;
                int offset = 0;
                // One read may hold several frames or part of one. With 100 bytes filled and one
                // complete frame of 60, offset becomes 60, the other 40 bytes move to the front
                // and the next read appends at 40.
                while (PacketFrame.TryRead(buffer.AsSpan(offset, filled - offset), out ushort id, out var payload, out int size))
                {
                    // The payload is copied because the buffer is shifted and refilled after this
                    // loop.
                    Deliver(id, payload.ToArray());
                    offset += size;
                }
                Buffer.BlockCopy(buffer, offset, buffer, 0, filled - offset);
                filled -= offset;
            }
        }
        catch (Exception)
        {
        }
        lock (lock_)
        {
            Closed = true;
            foreach (var w in waiting_) w.Done.TrySetException(new IOException("connection closed"));
            waiting_.Clear();
            Monitor.PulseAll(lock_);
        }
    }

    private void Deliver(ushort id, byte[] payload)
    {
        lock (lock_)
        {
            // IDs below 50000 are responses, the rest events. A response nobody waits for is
            // dropped, as is an event whose ID the registry does not know.
            if (id < 50000)
            {
                int i = waiting_.FindIndex(w => w.Id == id);
                if (i >= 0)
                {
                    var w = waiting_[i];
                    waiting_.RemoveAt(i);
                    w.Done.TrySetResult(payload);
                }
                return;
            }
            var e = PacketRegistry.CreateEvent(id);
            if (e is null) return;
            e.Deserialize(payload);
            events_.Add(e);
            Monitor.PulseAll(lock_);
        }
    }

    public async Task SendRawAsync(byte[] bytes)
    {
        await write_.WaitAsync();
        try
        {
            await stream_.WriteAsync(bytes);
        }
        finally
        {
            write_.Release();
        }
    }

    /// <summary>Sends without waiting for an answer (the frame's response, if any, is then unmatched).</summary>
    public Task SendAsync(Packet packet) => SendRawAsync(PacketFrame.Encode(packet));

    public async Task<T> RequestAsync<T>(Packet request) where T : Packet, new()
    {
        var response = new T();
        // Asynchronous continuations keep the requester's code from running on the reader's thread
        // while Deliver holds lock_.
        var done = new TaskCompletionSource<byte[]>(TaskCreationOptions.RunContinuationsAsynchronously);
        await write_.WaitAsync();
        try
        {
            // Queued before the write, so a fast answer finds its entry, and inside write_, so the
            // queue order equals the order on the wire.
            lock (lock_) waiting_.Add((response.ID, done));
            await stream_.WriteAsync(PacketFrame.Encode(request));
        }
        finally
        {
            write_.Release();
        }
        var payload = await done.Task.WaitAsync(Timeout);
        response.Deserialize(payload);
        return response;
    }

    public List<T> Events<T>() where T : Packet
    {
        lock (lock_) return events_.OfType<T>().ToList();
    }

    /// <summary>Waits until the events received so far satisfy <paramref name="condition"/>.</summary>
    public async Task<List<T>> WaitForAsync<T>(Func<List<T>, bool> condition, TimeSpan? timeout = null) where T : Packet
    {
        var deadline = DateTime.UtcNow + (timeout ?? Timeout);
        while (true)
        {
            // Events are not removed from the list, so the condition also sees those that came
            // before this call. It must cope with an empty list.
            var list = Events<T>();
            if (condition(list)) return list;
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"no {typeof(T).Name} as expected; have {list.Count}");
            await Task.Delay(20);
        }
    }

    /// <summary>Waits until the server closes the connection.</summary>
    public async Task<bool> WaitClosedAsync(TimeSpan? timeout = null)
    {
        var t = reader_;
        // True once ReadLoop has ended, false if the timeout comes first.
        return await Task.WhenAny(t, Task.Delay(timeout ?? Timeout)) == t;
    }

    public async ValueTask DisposeAsync()
    {
        // Closing the socket makes the pending read fail, which ends ReadLoop; the wait below lets
        // it finish its clean-up.
        tcp_.Dispose();
        try
        {
            await reader_.WaitAsync(TimeSpan.FromSeconds(2));
        }
        catch (TimeoutException)
        {
        }
    }
}
