using System.Buffers;
using System.Collections.Concurrent;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;

namespace Network;

/// <summary>
/// One open connection to the game server: the socket, the stream the frames travel on (the socket's own, or TLS
/// over it) and a reader that takes whatever arrives off the frame thread. An <see cref="SslStream"/> has no
/// "bytes available" to poll, so reading cannot be the frame's job; the frame only takes what the reader queued
/// (<see cref="TakeInto"/>). Writes stay on the frame thread: a stream allows one read and one write at a time.
/// </summary>
internal sealed class ServerLink : IDisposable
{
    private const int ReadSize = 16 * 1024;

    private readonly TcpClient client_;
    private readonly ConcurrentQueue<(byte[] bytes, int count)> received_ = new();
    private readonly CancellationTokenSource stop_ = new();
    private readonly SemaphoreSlim room_ = new(0);
    private int queued_;
    private volatile bool closed_;
    private volatile string? failure_;
    private int disposed_;

    private ServerLink(TcpClient client, Stream stream)
    {
        client_ = client;
        Stream = stream;
    }

    public Stream Stream { get; }

    public System.Net.Sockets.Socket? Socket => client_.Client;

    /// <summary>The socket reads as connected (as of its last operation) and the link was not closed here.</summary>
    public bool Connected => disposed_ == 0 && client_.Connected;

    /// <summary>The reader has stopped: the peer closed, a read failed, or the link was disposed.</summary>
    public bool Closed => closed_;

    /// <summary>Why the reader stopped with an error, or null.</summary>
    public string? Failure => failure_;

    /// <summary>Bytes the reader has received that the frame has not taken yet.</summary>
    public int Queued => Volatile.Read(ref queued_);

    /// <summary>
    /// Starts reading. The reader stops taking bytes while more than <paramref name="maxQueued"/> wait untaken, so a
    /// flood costs a bounded amount of memory and the frame's backlog guard sees it.
    /// </summary>
    public static ServerLink Start(TcpClient client, Stream stream, int maxQueued)
    {
        var link = new ServerLink(client, stream);
        _ = Task.Run(() => link.ReadLoopAsync(maxQueued));
        return link;
    }

    private async Task ReadLoopAsync(int maxQueued)
    {
        var token = stop_.Token;
        try
        {
            while (true)
            {
                while (Volatile.Read(ref queued_) > maxQueued) await room_.WaitAsync(token).ConfigureAwait(false);
                var buffer = ArrayPool<byte>.Shared.Rent(ReadSize);
                int read;
                try
                {
                    read = await Stream.ReadAsync(buffer.AsMemory(0, ReadSize), token).ConfigureAwait(false);
                }
                catch
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                    throw;
                }
                if (read == 0)
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                    return;
                }
                received_.Enqueue((buffer, read));
                Interlocked.Add(ref queued_, read);
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested) { }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or AuthenticationException
                                      or InvalidOperationException or NotSupportedException)
        {
            // A read that fails because we closed the link is no fault worth telling.
            if (disposed_ == 0) failure_ = e.Message;
        }
        finally
        {
            closed_ = true;
        }
    }

    /// <summary>Appends every queued chunk to <paramref name="into"/> (frame thread).</summary>
    public void TakeInto(RecvBuffer into)
    {
        int taken = 0;
        while (received_.TryDequeue(out var chunk))
        {
            into.Append(chunk.bytes.AsSpan(0, chunk.count));
            ArrayPool<byte>.Shared.Return(chunk.bytes);
            taken += chunk.count;
        }
        if (taken == 0) return;
        Interlocked.Add(ref queued_, -taken);
        if (room_.CurrentCount == 0) room_.Release();
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed_, 1) != 0) return;
        stop_.Cancel();
        try { Stream.Dispose(); } catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException) { }
        client_.Close();
        while (received_.TryDequeue(out var chunk)) ArrayPool<byte>.Shared.Return(chunk.bytes);
    }
}
