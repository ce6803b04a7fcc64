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

    public override void DeserializeFrom(ref PacketReader reader)
    {
        reader.Read(ref uuid);
        reader.Read(ref hp);
    }
}
