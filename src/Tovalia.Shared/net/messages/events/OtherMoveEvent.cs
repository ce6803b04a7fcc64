/*
 * Batches the moves of other players into one counted list.
 */
namespace Network;

/// <summary>ID 50000: the new tile positions of other players.</summary>
public class OtherMoveEvent : Packet
{
    public List<ObjectMovePacket> moveList = [];

    public OtherMoveEvent() { }

    public OtherMoveEvent(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.OtherMove;

    public override void SerializeTo(PacketWriter writer) => writer.WriteList(moveList);

    public override void DeserializeFrom(ref PacketReader reader)
    {
        // The Codec type argument selects how elements are decoded, while WriteList uses each
        // element's SerializeTo; keep both in step.
        reader.Read<ObjectMovePacket, ObjectMovePacket.Codec>(ref moveList);
    }
}
