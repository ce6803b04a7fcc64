/*
 * Carries a buff as a fixed three-byte payload, op_id and then the little-endian value, and the
 * decoder reads the fields in the order the encoder writes them.
 */
namespace Network;

/// <summary>ID 51000 (Part 2.6): a buff; the client registers no handler for it.</summary>
public class BuffAddEvent : Packet
{
    public byte op_id;
    public ushort value;

    public BuffAddEvent() { }

    public BuffAddEvent(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.BuffAddEvent;

    public override void SerializeTo(PacketWriter writer)
    {
        writer.Write(op_id);
        writer.Write(value);
    }

    public override void DeserializeFrom(ref PacketReader reader)
    {
        reader.Read(ref op_id);
        reader.Read(ref value);
    }
}
