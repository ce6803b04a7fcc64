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

    public override int Deserialize(ReadOnlySpan<byte> bytes)
    {
        int index = 0;
        Deserialize(ref op_id, ref index, bytes);
        Deserialize(ref value, ref index, bytes);
        return index;
    }
}
