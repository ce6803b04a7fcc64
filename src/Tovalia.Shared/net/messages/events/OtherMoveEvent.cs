namespace Network;

/// <summary>ID 50000 (Part 2.6): the new tile positions of other players.</summary>
public class OtherMoveEvent : Packet
{
    public List<ObjectMovePacket> moveList = [];

    public OtherMoveEvent() { }

    public OtherMoveEvent(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.OtherMove;

    public override void SerializeTo(PacketWriter writer) => writer.WriteList(moveList);

    public override int Deserialize(ReadOnlySpan<byte> bytes)
    {
        int index = 0;
        Deserialize(ref moveList, ref index, bytes);
        return index;
    }
}
