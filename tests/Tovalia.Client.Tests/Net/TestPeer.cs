using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Network;

namespace Tovalia.Client.Tests.Net;

/// <summary>A stand-in game server on loopback: accepts one client and sends it raw bytes or frames.</summary>
internal sealed class TestPeer : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(5);

    private readonly TcpListener listener_;
    private readonly Task<TcpClient> accept_;
    private TcpClient? accepted_;

    public TestPeer(IPAddress address, int port = 0)
    {
        listener_ = new TcpListener(address, port);
        if (address.AddressFamily == AddressFamily.InterNetworkV6) listener_.Server.DualMode = false;
        listener_.Start();
        Port = ((IPEndPoint)listener_.LocalEndpoint).Port;
        accept_ = listener_.AcceptTcpClientAsync();
    }

    public static TestPeer V4(int port = 0) => new(IPAddress.Loopback, port);

    public int Port { get; }

    /// <summary>True once a client has connected (waits a little for it).</summary>
    public bool WasConnected(TimeSpan? wait = null) => accept_.Wait(wait ?? TimeSpan.FromMilliseconds(200));

    private NetworkStream Stream
    {
        get
        {
            if (accepted_ is null)
            {
                Assert.True(accept_.Wait(Wait), "the client never connected");
                accepted_ = accept_.Result;
            }
            return accepted_.GetStream();
        }
    }

    public void Send(params byte[] bytes)
    {
        Stream.Write(bytes);
        Stream.Flush();
    }

    public static byte[] Frame(ushort id, byte[] payload)
    {
        var frame = new byte[4 + payload.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(frame, id);
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(2), (ushort)payload.Length);
        payload.CopyTo(frame, 4);
        return frame;
    }

    public static byte[] Frame(Packet packet) => Frame(packet.ID, packet.Serialize());

    /// <summary>Sends <paramref name="packet"/> framed with <paramref name="id"/> (a response may travel under another ID than its request).</summary>
    public void SendFrame(ushort id, Packet packet) => Send(Frame(id, packet.Serialize()));

    public void SendFrame(Packet packet) => Send(Frame(packet));

    /// <summary>Reads exactly <paramref name="count"/> bytes the client sent.</summary>
    public byte[] Receive(int count)
    {
        var stream = Stream;
        stream.ReadTimeout = (int)Wait.TotalMilliseconds;
        var bytes = new byte[count];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>Reads one frame the client sent: its ID and payload.</summary>
    public (ushort id, byte[] payload) ReceiveFrame()
    {
        var header = Receive(4);
        var length = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(2));
        return (BinaryPrimitives.ReadUInt16LittleEndian(header), Receive(length));
    }

    /// <summary>Closes the accepted connection; <paramref name="reset"/> aborts it instead of an orderly close.</summary>
    public void CloseClient(bool reset = false)
    {
        _ = Stream;
        if (reset) accepted_!.Client.LingerState = new LingerOption(true, 0);
        accepted_!.Close();
    }

    public void Dispose()
    {
        accepted_?.Dispose();
        listener_.Stop();
        if (accept_.IsCompletedSuccessfully) accept_.Result.Dispose();
    }
}

/// <summary>
/// A listener whose accept queue is already full, so a further connect is never answered: the client's SYN is
/// dropped and it keeps waiting.
/// </summary>
internal sealed class SilentPeer : IDisposable
{
    private readonly Socket listener_;
    private readonly Socket filler_;

    public SilentPeer(IPAddress address, int port)
    {
        listener_ = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        if (address.AddressFamily == AddressFamily.InterNetworkV6) listener_.DualMode = false;
        listener_.Bind(new IPEndPoint(address, port));
        listener_.Listen(0);
        filler_ = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        filler_.Connect(new IPEndPoint(address, ((IPEndPoint)listener_.LocalEndPoint!).Port));
    }

    public void Dispose()
    {
        filler_.Dispose();
        listener_.Dispose();
    }
}
