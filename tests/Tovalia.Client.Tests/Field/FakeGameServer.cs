using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Network;

namespace Tovalia.Client.Tests.Field;

/// <summary>
/// A loopback game server for one client: records every request ID in arrival order and answers those it has
/// an answer for; anything else waits until the test sends it with <see cref="Send"/>.
/// </summary>
internal sealed class FakeGameServer : IDisposable
{
    private readonly TcpListener listener_;
    private readonly ConcurrentQueue<ushort> requests_ = new();
    private readonly ConcurrentQueue<(ushort id, byte[] payload)> payloads_ = new();
    private readonly ConcurrentDictionary<ushort, Func<Packet>> answers_ = new();
    private readonly Thread thread_;
    private volatile NetworkStream? stream_;
    private volatile bool stop_;

    public FakeGameServer()
    {
        listener_ = new TcpListener(IPAddress.IPv6Any, 0);
        listener_.Server.DualMode = true;
        listener_.Start();
        Port = ((IPEndPoint)listener_.LocalEndpoint).Port;
        thread_ = new Thread(Serve) { IsBackground = true };
        thread_.Start();
    }

    public int Port { get; }

    public IReadOnlyList<ushort> Requests => requests_.ToArray();

    /// <summary>The payloads of the requests with <paramref name="id"/>, in arrival order.</summary>
    public IReadOnlyList<byte[]> Payloads(ushort id) => payloads_.Where(p => p.id == id).Select(p => p.payload).ToArray();

    public void Answer(ushort requestId, Func<Packet> response) => answers_[requestId] = response;

    /// <summary>Sends to the client; the accept runs on the server's thread, so a send right after connecting waits for it.</summary>
    public void Send(Packet packet)
    {
        if (!SpinWait.SpinUntil(() => stream_ is not null, TimeSpan.FromSeconds(5)))
            throw new InvalidOperationException("No client yet.");
        var s = stream_!;
        lock (s) s.Write(PacketFrame.Encode(packet));
    }

    private void Serve()
    {
        try
        {
            using var client = listener_.AcceptTcpClient();
            var stream = client.GetStream();
            stream_ = stream;
            var buffer = new List<byte>();
            var chunk = new byte[4096];
            while (!stop_)
            {
                var n = stream.Read(chunk);
                if (n <= 0) return;
                buffer.AddRange(chunk.AsSpan(0, n));
                while (PacketFrame.TryRead(buffer.ToArray(), out var id, out var payload, out var size))
                {
                    payloads_.Enqueue((id, payload.ToArray()));
                    buffer.RemoveRange(0, size);
                    requests_.Enqueue(id);
                    if (answers_.TryGetValue(id, out var answer)) Send(answer());
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        stop_ = true;
        listener_.Stop();
        stream_?.Dispose();
    }
}
