/*
 * Announces another player's action in a fixed ten-byte payload: player UUID, action type, target
 * type, target UUID.
 */
namespace Network;

/// <summary>ID 50020 (Part 2.6): another player starts an action.</summary>
public class OtherPlayerActionStartEvent : Packet
{
    public int playerUUID;
    /// <summary>An <c>eActionType</c> value (Part 1.2).</summary>
    public byte actType;
    /// <summary>The target's <c>eObjectType</c>.</summary>
    public byte objectType;
    /// <summary>
    /// Read together with objectType, which says what kind of object this UUID names.
    /// </summary>
    public int targetUUID;

    public OtherPlayerActionStartEvent() { }

    public OtherPlayerActionStartEvent(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.OtherActionStart;

    public override void SerializeTo(PacketWriter writer)
    {
        writer.Write(playerUUID);
        writer.Write(actType);
        writer.Write(objectType);
        writer.Write(targetUUID);
    }

    /// <summary>
    /// The two type bytes are adjacent and of equal size, so swapping their reads would still
    /// decode but exchange their meanings.
    /// </summary>
    public override void DeserializeFrom(ref PacketReader reader)
    {
        reader.Read(ref playerUUID);
        reader.Read(ref actType);
        reader.Read(ref objectType);
        reader.Read(ref targetUUID);
    }
}
