namespace Network;

/// <summary>
/// ID 50090: the server's last frame before it closes the connection on purpose, saying why, so the client can
/// tell the player instead of reporting a lost link. A client that does not know it logs it as unreceived.
/// </summary>
public class SessionEndEvent : Packet
{
    /// <summary>Not in the protocol's named table (<see cref="PacketID"/>): this system's own addition, in the event range.</summary>
    public const ushort EventId = 50090;

    /// <summary>The same character logged in on another connection, which now owns it.</summary>
    public const byte ReplacedByAnotherLogin = 1;
    /// <summary>The character's state could not be saved; logging in again re-reads it.</summary>
    public const byte SaveFailed = 2;
    /// <summary>An operator kicked or banned the player; the reason went ahead as a chat line.</summary>
    public const byte RemovedByOperator = 3;

    public byte reason;

    public SessionEndEvent() { }

    public SessionEndEvent(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => EventId;

    public override void SerializeTo(PacketWriter writer) => writer.Write(reason);

    public override void DeserializeFrom(ref PacketReader reader) => reader.Read(ref reason);
}
