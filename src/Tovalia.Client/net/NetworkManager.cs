using System.Collections;
using System.Net;
using System.Net.Sockets;
using Tovalia.Client;
using Tovalia.Engine;

namespace Network;

/// <summary>
/// The client's only connection to the game server: one TCP stream of length-prefixed frames. Requests go out
/// at once; once per frame the socket is read and the complete frames received are handed, in order and within a
/// budget, to the oldest request waiting for each response ID or to the handler of each event
/// (NetworkManager.Dispatch.cs); a lost or unusable connection sends the player back to the title.
/// <para>
/// A connection's waiting requests and undispatched bytes belong to that connection alone. When it is lost,
/// and whenever <see cref="Connect"/> opens a new one, the waiting requests are abandoned (never completed, so
/// their flows never resume) and the receive buffer is emptied; nothing of an old connection reaches a new one.
/// </para>
/// </summary>
public sealed partial class NetworkManager : Singleton<NetworkManager>
{
    public enum State { Initialize = 0, Connect = 1 }

    /// <summary>Bytes asked for per read call.</summary>
    private const int ReadSize = 1024;

    /// <summary>Bounds the time one poll spends reading while the server sends faster than we read.</summary>
    private const int MaxReadPerPoll = 256 * 1024;

    private const ushort FirstEventID = 50000;

    private TcpClient? client;
    private NetworkStream? stream;
    private readonly RecvBuffer recvBytes = new();
    private readonly List<RecieveSender> recieveSenders = [];
    private readonly List<RecieveSender> recieveEvents = [];
    private State state_ = State.Initialize;

    // The socket reads as connected until an operation fails; an orderly close by the peer is seen as a
    // readable socket with nothing to read.
    private bool peerClosed_;

    // A lost connection the player has not been told of yet (the title shows it: LinkLostNotice).
    private bool linkLostUntold_;

    /// <summary>True once after a connection was lost, for the title to tell the player.</summary>
    public bool TakeLinkLostNotice()
    {
        bool untold = linkLostUntold_;
        linkLostUntold_ = false;
        return untold;
    }

    /// <summary>True while a lost connection has not been told.</summary>
    internal bool LinkLostUntold => linkLostUntold_;

    /// <summary>The game server's IPv6 address (setting RELEASE_IP6).</summary>
    public static string RELEASE_IP6 => ClientSettings.ReleaseIp6;

    /// <summary>The game server's IPv4 address (setting RELEASE_IP4).</summary>
    public static string RELEASE_IP4 => ClientSettings.ReleaseIp4;

    public State ConnectionState => state_;

    /// <summary>Requests waiting for their response, oldest first.</summary>
    internal IReadOnlyList<RecieveSender> WaitingRequests => recieveSenders;

    /// <summary>Event registrations in registration order.</summary>
    internal IReadOnlyList<RecieveSender> EventRegistrations => recieveEvents;

    /// <summary>Received bytes not yet dispatched.</summary>
    internal int BufferedBytes => recvBytes.Count;

    /// <summary>Bytes that have arrived at the socket and not been read yet.</summary>
    internal int AvailableBytes
    {
        get
        {
            try { return client?.Available ?? 0; }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { return 0; }
        }
    }

    /// <summary>Complete frames cut from the buffer so far, delivered or dropped.</summary>
    internal long FramesCut { get; private set; }

    protected override void Awake()
    {
        // Survives scene loads with the application object it sits on (or on its own when it is a root).
        if (Transform.Parent is null) SceneObject.DontDestroyOnLoad(SceneObject);
        SetUpEvents();
    }

    protected override void OnDestroy() => Disconnect();

    protected override void Update()
    {
        if (state_ != State.Connect) return;
        Poll();
        CheckDisConnect();
    }

    // ------------------------------------------------------------------ connection

    /// <summary>
    /// Opens the connection: IPv6 first, IPv4 when the IPv6 attempt fails with an error. Each attempt blocks for
    /// at most the connect timeout; an attempt that runs out of time gives false without trying the other.
    /// </summary>
    public bool Connect(int port)
    {
        // Whatever waited on a previous connection is abandoned before anything of the new one arrives.
        ResetConnection();
        state_ = State.Initialize;
        if (port is <= 0 or > IPEndPoint.MaxPort)
        {
            Log.Write($"Cannot connect to the server: port {port} is not valid.");
            return false;
        }
        int timeout = ClientSettings.ConnectTimeoutMs;

        switch (TryConnect(AddressFamily.InterNetworkV6, RELEASE_IP6, port, timeout))
        {
            case ConnectResult.TimedOut:
                return false;
            case ConnectResult.Failed:
                switch (TryConnect(AddressFamily.InterNetwork, RELEASE_IP4, port, timeout))
                {
                    case ConnectResult.TimedOut:
                    case ConnectResult.Failed:
                        return false;
                }
                break;
        }

        var socket = client!.Client;
        if (socket.RemoteEndPoint is IPEndPoint remote && socket.LocalEndPoint is IPEndPoint local)
            Log.Write(string.Format("サーバー({0}:{1})と接続しました({2}:{3})。", remote.Address, remote.Port, local.Address, local.Port));
        stream = client.GetStream();
        state_ = State.Connect;
        // A new connection makes an untold loss of an older one moot.
        linkLostUntold_ = false;
        return true;
    }

    private enum ConnectResult { Connected, TimedOut, Failed }

    /// <summary>One blocking attempt. On success <see cref="client"/> holds the connected client; otherwise it is null.</summary>
    private ConnectResult TryConnect(AddressFamily family, string host, int port, int timeoutMs)
    {
        Task task;
        try
        {
            client = new TcpClient(family);
            task = client.ConnectAsync(host, port);
        }
        catch (Exception e) when (e is SocketException or ArgumentException or ObjectDisposedException or NotSupportedException)
        {
            Log.Write(e.Message);
            CloseClient();
            return ConnectResult.Failed;
        }

        bool finished;
        try
        {
            finished = task.Wait(Math.Max(0, timeoutMs));
        }
        catch (AggregateException e)
        {
            Log.Write((e.InnerException ?? e).Message);
            CloseClient();
            return ConnectResult.Failed;
        }
        if (!finished)
        {
            // Closing the client ends the pending attempt with an error nobody waits for any more.
            task.ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously);
            Log.Write($"Connecting to {host}:{port} did not finish within {timeoutMs} ms.");
            CloseClient();
            return ConnectResult.TimedOut;
        }
        if (client.Connected) return ConnectResult.Connected;
        CloseClient();
        return ConnectResult.Failed;
    }

    /// <summary>Disposes the stream if there is one, then closes the client if there is one.</summary>
    public void Disconnect()
    {
        stream?.Dispose();
        client?.Close();
    }

    private void CloseClient()
    {
        client?.Close();
        client = null;
    }

    /// <summary>Ends everything that belongs to the current connection, if any: socket, waiting requests, buffered bytes.</summary>
    private void ResetConnection()
    {
        if (recieveSenders.Count > 0)
        {
            Log.Write($"Abandoned {recieveSenders.Count} request(s) still waiting on the old connection.");
            foreach (var sender in recieveSenders) sender.Abandon();
            recieveSenders.Clear();
        }
        recvBytes.Clear();
        Disconnect();
        stream = null;
        client = null;
        peerClosed_ = false;
        brokenReason_ = null;
    }

    /// <summary>After every poll: a missing or lost connection returns to the first title scene.</summary>
    internal void CheckDisConnect()
    {
        if (client is not null && client.Connected && !peerClosed_ && brokenReason_ is null) return;
        state_ = State.Initialize;
        NoteSessionEnd();
        Log.Write("The connection to the server was lost.");
        ResetConnection();
        // A server that said why it ended the session is told on the title instead of a bare "connection lost".
        linkLostUntold_ = !TitleNotice.Pending;
        var scenes = World.SceneManager.Instance;
        if (scenes is null) Log.Write("No scene manager to return to the title with.");
        else scenes.LoadScene("title1", static () => { }, World.LoadSceneMode.Single);
    }

    // ------------------------------------------------------------------ sending

    /// <summary>Writes one frame: ID, payload length, payload.</summary>
    public void SendPacket(Packet packet) => TrySend(packet);

    /// <summary>
    /// Writes one frame; false (with a log line) when there is no connection, the payload does not fit a frame
    /// or the stream fails. A failed stream is then found lost by the next frame's check.
    /// </summary>
    private bool TrySend(Packet packet)
    {
        string name = packet.GetType().Name;
        if (stream is null || state_ != State.Connect)
        {
            Log.Write($"Not connected: {name} was not sent.");
            return false;
        }
        byte[] frame;
        try
        {
            frame = PacketFrame.Encode(packet);
        }
        catch (ArgumentException e)
        {
            Log.Write($"{name} was not sent: {e.Message}");
            return false;
        }
        try
        {
            stream.Write(frame);
            stream.Flush();
            return true;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException)
        {
            Log.Write($"Sending {name} failed: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Sends <paramref name="packet"/> and queues a wait for a <typeparamref name="T"/>. When nothing could be written
    /// no response can come: the request completes at once as a failure (<see cref="RequestFailure"/>), so its flow
    /// ends and its window unlocks; one whose response has no result code is abandoned.
    /// </summary>
    private RecieveSender Request<T>(Packet packet, Action<Packet> action) where T : Packet, new()
    {
        var sender = new RecieveSender(new T(), action);
        if (!TrySend(packet))
        {
            if (RequestFailure.TryResponse<T>(out var failure)) action(failure);
            else sender.Abandon();
            return sender;
        }
        // Written and queued in the same frame, so no response can be polled in between.
        recieveSenders.Add(sender);
        return sender;
    }

    /// <summary>Sends <paramref name="packet"/>; <paramref name="callback"/> gets the response once it arrives. Returns at once.</summary>
    public void SendPacketRes<T>(Packet packet, Action<T> callback) where T : Packet, new()
    {
        Log.Write("send " + packet.GetType().Name);
        T? result = null;
        var sender = Request<T>(packet, p => result = (T)p);
        StartCoroutine(SendPacketResWait(sender, () => result, callback));
    }

    private static IEnumerator SendPacketResWait<T>(RecieveSender sender, Func<T?> result, Action<T> callback) where T : Packet
    {
        yield return new WaitUntil(() => result() is not null || sender.Abandoned);
        if (result() is not { } response) yield break;
        callback(response);
        Log.Write("recv " + response.GetType().Name);
    }

    /// <summary>
    /// Sends <paramref name="packet"/>; the task completes with the response, resuming the awaiting flow on the
    /// main thread; with a failure response when it could not be written. If the connection is lost while it
    /// waits, the task never completes and the flow is abandoned.
    /// </summary>
    public Task<T> SendPacketResAsync<T>(Packet packet) where T : Packet, new()
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Request<T>(packet, p => done.TrySetResult((T)p));
        return done.Task;
    }

    /// <summary>Sends the new looks and logs the server's result.</summary>
    public void SendAvatarChange(PlayerAvatarData data)
        => SendPacketRes<PlayerAvatarChangeRes>(new PlayerAvatarChangeReq(data), res => Log.Write(res.result.ToString()));

    // ------------------------------------------------------------------ receiving

    private void ReadAvailable(TcpClient tcp, NetworkStream net)
    {
        // A client closed on our side (Disconnect) has no socket left: it reads as closed, not as a fault each frame.
        if (tcp.Client is null)
        {
            peerClosed_ = true;
            return;
        }
        try
        {
            int budget = MaxReadPerPoll;
            while (budget > 0 && tcp.Available > 0)
            {
                int read = net.Read(recvBytes.GetWriteSpan(ReadSize));
                if (read == 0)
                {
                    peerClosed_ = true;
                    return;
                }
                recvBytes.Commit(read);
                budget -= read;
            }
            // Readable with nothing to read means the peer closed its end. Testing Available again after the
            // poll keeps bytes that arrive in between from reading as a close.
            if (budget > 0 && tcp.Available == 0 && tcp.Client.Poll(0, SelectMode.SelectRead) && tcp.Available == 0)
                peerClosed_ = true;
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            Log.Write("Reading from the server failed: " + e.Message);
            peerClosed_ = true;
        }
    }

    private RecieveSender? FindWaitingRequest(ushort id)
    {
        foreach (var sender in recieveSenders)
            if (sender.packet.ID == id) return sender;
        return null;
    }

    private RecieveSender? FindEvent(ushort id)
    {
        foreach (var sender in recieveEvents)
            if (sender.packet.ID == id) return sender;
        return null;
    }
}
