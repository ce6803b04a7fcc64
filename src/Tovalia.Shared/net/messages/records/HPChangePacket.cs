namespace Network;

/// <summary>A new HP value (8 bytes, Part 2.3). Base of <c>FieldObjectHPEvent</c> and <c>PlayerHPEvent</c>.</summary>
public class HPChangePacket : Packet
{
    public int uuid;
    public int hp;

    public HPChangePacket() { }

    public HPChangePacket(byte[] bytes) { Deserialize(bytes); }

    public override void SerializeTo(PacketWriter writer)
    {
        writer.Write(uuid);
        writer.Write(hp);
    }

    public override int Deserialize(ReadOnlySpan<byte> bytes)
    {
        int index = 0;
        Deserialize(ref uuid, ref index, bytes);
        Deserialize(ref hp, ref index, bytes);
        return index;
    }
}
