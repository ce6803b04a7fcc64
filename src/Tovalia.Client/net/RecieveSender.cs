namespace Network;

/// <summary>
/// Pairs a message object with what to do once it is filled. For a waiting request <see cref="packet"/> is the
/// empty response the request expects (its class's ID is what a frame is matched against); for a registered
/// event it is the event class's prototype, replaced by a fresh instance for every event.
/// </summary>
public sealed class RecieveSender
{
    public Packet packet;
    public Action<Packet> action;

    private readonly Func<Packet>? create_;

    public RecieveSender(Packet packet, Action<Packet> action)
    {
        this.packet = packet;
        this.action = action;
        SentAt = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    /// <summary>When the request was made (a stopwatch timestamp), to find one the server leaves unanswered.</summary>
    internal long SentAt { get; }

    private RecieveSender(Packet packet, Action<Packet> action, Func<Packet> create) : this(packet, action) => create_ = create;

    /// <summary>An event registration: a prototype of <typeparamref name="T"/> and a factory for fresh instances.</summary>
    public static RecieveSender ForEvent<T>(Action<Packet> action) where T : Packet, new()
        => new(new T(), action, static () => new T());

    /// <summary>
    /// Set when the connection this request waited on is gone. Its flow has then ended without an answer (through the
    /// connection's cancellation), and no frame of a later connection can complete it.
    /// </summary>
    public bool Abandoned { get; private set; }

    public void Res() => action(packet);

    internal void Abandon() => Abandoned = true;

    /// <summary>Replaces <see cref="packet"/> with a new, empty instance of the same class and returns it.</summary>
    internal Packet Renew()
    {
        packet = create_?.Invoke() ?? (Packet)Activator.CreateInstance(packet.GetType())!;
        return packet;
    }
}
