namespace Network;

/// <summary>ID 50020 (Part 2.6): another player starts an action.</summary>
public class OtherPlayerActionStartEvent : Packet
{
    public int playerUUID;
    /// <summary>An <c>eActionType</c> value (Part 1.2).</summary>
    public byte actType;
    /// <summary>The target's <c>eObjectType</c>.</summary>
    public byte objectType;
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

    public override int Deserialize(ReadOnlySpan<byte> bytes)
    {
        int index = 0;
        Deserialize(ref playerUUID, ref index, bytes);
        Deserialize(ref actType, ref index, bytes);
        Deserialize(ref objectType, ref index, bytes);
        Deserialize(ref targetUUID, ref index, bytes);
        return index;
    }
}
