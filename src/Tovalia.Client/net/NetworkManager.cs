using System.Net.Sockets;
using Tovalia.Client;
using Tovalia.Engine;

namespace Network;

/// <summary>
/// The client's only connection to the game server: one stream of length-prefixed frames over TCP, optionally
/// wrapped in TLS. Requests go out at once; a reader off the frame thread takes what arrives (ServerLink), and once
/// per frame the complete frames received are handed, in order and within a budget, to the oldest request waiting
/// for each response ID or to the handler of each event (NetworkManager.Dispatch.cs); a lost or unusable
/// connection sends the player back to the title.
/// <para>
/// A connection's waiting requests and undispatched bytes belong to that connection alone. When it is lost, and
/// whenever <see cref="ConnectAsync"/> opens a new one, the connection's cancellation (<see cref="LinkToken"/>) ends
/// every waiting request without an answer and the receive buffer is emptied; nothing of an old connection reaches
/// a new one.
/// </para>
/// </summary>
public sealed partial class NetworkManager : Singleton<NetworkManager>
{
    public enum State { Initialize = 0, Connect = 1 }

    private const ushort FirstEventID = 50000;

    private ServerLink? link_;
    // Cancelled when the current connection ends: every wait tied to it ends with it.
    private CancellationTokenSource? linkCancel_;
    private readonly RecvBuffer recvBytes = new();
    private readonly List<RecieveSender> recieveSenders = [];
    private readonly List<RecieveSender> recieveEvents = [];
    private State state_ = State.Initialize;

    // The reader found the stream closed or failing.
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

    /// <summary>Bytes received from the server that no poll has taken yet.</summary>
    internal int AvailableBytes => link_?.Queued ?? 0;

    /// <summary>
    /// Cancelled when the current connection is lost or replaced (already cancelled while there is none), so a flow
    /// can tie its own waits to the link the way requests are.
    /// </summary>
    public CancellationToken LinkToken => linkCancel_?.Token ?? new CancellationToken(true);

    /// <summary>Complete frames cut from the buffer so far, delivered or dropped.</summary>
    internal long FramesCut { get; private set; }

    protected override void Awake()
    {
        // Survives scene loads with the application object it sits on (or on its own when it is a root).
        if (Transform.Parent is null) SceneObject.DontDestroyOnLoad(SceneObject);
        SetUpEvents();
    }

    protected override void OnDestroy()
    {
        connecting_?.Cancel();
        Disconnect();
    }

    protected override void Update()
    {
        if (state_ != State.Connect) return;
        Poll();
        CheckDisConnect();
    }

    // ------------------------------------------------------------------ connection

    /// <summary>
    /// Closes the stream and the socket if there are any. Does not change the state: the next frame's check finds
    /// the link closed and ends it as a lost one.
    /// </summary>
    public void Disconnect() => link_?.Dispose();

    /// <summary>
    /// Ends everything that belongs to the current connection, if any: socket, buffered bytes and waiting requests,
    /// which end through the link's cancellation (a failure response, or cancelled when the response has no result code).
    /// </summary>
    private void ResetConnection()
    {
        var waiting = recieveSenders.ToArray();
        recieveSenders.Clear();
        recvBytes.Clear();
        Disconnect();
        link_ = null;
        peerClosed_ = false;
        brokenReason_ = null;
        var ended = linkCancel_;
        linkCancel_ = null;
        if (waiting.Length > 0) Log.Write($"Ended {waiting.Length} request(s) still waiting on the old connection.");
        foreach (var sender in waiting) sender.Abandon();
        // Not disposed: a flow may still hold its token and must find it cancelled, not disposed.
        try
        {
            ended?.Cancel();
        }
        catch (AggregateException e)
        {
            Log.Write("A wait tied to the lost connection failed as it ended: " + e.InnerException);
        }
    }

    /// <summary>After every poll: a missing or lost connection returns to the first title scene.</summary>
    internal void CheckDisConnect()
    {
        if (link_ is not null && link_.Connected && !peerClosed_ && brokenReason_ is null) return;
        state_ = State.Initialize;
        NoteSessionEnd();
        Log.Write("The connection to the server was lost.");
        ResetConnection();
        // A server that said why it ended the session is told on the title instead of a bare "connection lost".
        linkLostUntold_ = SessionEndNotice?.Pending != true;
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
        if (link_ is null || state_ != State.Connect)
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
            link_.Stream.Write(frame);
            link_.Stream.Flush();
            return true;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException or NotSupportedException or InvalidOperationException)
        {
            Log.Write($"Sending {name} failed: {e.Message}");
            return false;
        }
    }

    /// <summary>Sends <paramref name="packet"/>; <paramref name="callback"/> gets the response once it arrives. Returns at once.</summary>
    public void SendPacketRes<T>(Packet packet, Action<T> callback) where T : Packet, new()
    {
        Log.Write("send " + packet.GetType().Name);
        _ = DeliverResponse(SendPacketResAsync<T>(packet), callback);
    }

    // The callback form over the async one: a request that ends without an answer (cancelled) calls nothing.
    private static async Task DeliverResponse<T>(Task<T> response, Action<T> callback) where T : Packet
    {
        T res;
        try
        {
            res = await response;
        }
        catch (OperationCanceledException)
        {
            return;
        }
        try
        {
            callback(res);
        }
        catch (Exception e)
        {
            Log.Write($"Handling {res.GetType().Name} failed: {e}");
        }
        Log.Write("recv " + res.GetType().Name);
    }

    /// <summary>
    /// Sends <paramref name="packet"/>; the task completes with the response, resuming the awaiting flow on the main
    /// thread. A request that could not be written, or whose connection is lost while it waits (<see cref="LinkToken"/>),
    /// completes with a failure response (<see cref="RequestFailure"/>), or is cancelled when its response class has
    /// no result code to say so. <paramref name="cancel"/> lets the caller stop waiting; the request stays queued, so
    /// its answer still pairs with it and no later request of the same ID takes it.
    /// </summary>
    public Task<T> SendPacketResAsync<T>(Packet packet, CancellationToken cancel = default) where T : Packet, new()
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        var sender = new RecieveSender(new T(), p => done.TrySetResult((T)p));
        if (!TrySend(packet))
        {
            EndWithoutAnswer(done);
            return done.Task;
        }
        // Written and queued in the same frame, so no response can be polled in between.
        recieveSenders.Add(sender);
        var lost = LinkToken.Register(() => EndWithoutAnswer(done));
        var stopped = cancel.Register(() => done.TrySetCanceled(cancel));
        done.Task.ContinueWith(_ =>
        {
            lost.Dispose();
            stopped.Dispose();
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return done.Task;
    }

    private static void EndWithoutAnswer<T>(TaskCompletionSource<T> done) where T : Packet, new()
    {
        if (RequestFailure.TryResponse<T>(out var failure)) done.TrySetResult(failure);
        else done.TrySetCanceled();
    }

    /// <summary>Sends the new looks and logs the server's result.</summary>
    public void SendAvatarChange(PlayerAvatarData data)
        => SendPacketRes<PlayerAvatarChangeRes>(new PlayerAvatarChangeReq(data), res => Log.Write(res.result.ToString()));

    // ------------------------------------------------------------------ receiving

    /// <summary>Takes what the reader received; a stream it found closed or failing reads as a lost link.</summary>
    private void TakeReceived(ServerLink link)
    {
        // Whether the reader had stopped is read before its bytes are taken, so nothing it queued before stopping is
        // left behind (a farewell among them must still be seen).
        bool closed = link.Closed;
        link.TakeInto(recvBytes);
        if (!closed) return;
        if (link.Failure is { } failure) Log.Write("Reading from the server failed: " + failure);
        peerClosed_ = true;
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
