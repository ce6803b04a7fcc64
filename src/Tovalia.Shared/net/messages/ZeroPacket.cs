namespace Network;

/// <summary>A message without fields (Part 2.1): empty payload, decoder consumes nothing. Subclasses only supply the ID.</summary>
public class ZeroPacket : Packet
{
    public ZeroPacket() { }

    public ZeroPacket(byte[] bytes) { Deserialize(bytes); }

    /// <summary>A plain <see cref="ZeroPacket"/> has no ID of its own: asking for it is an error.</summary>
    public override ushort ID => throw new NotImplementedException("ZeroPacket has no message ID of its own");

    public override void SerializeTo(PacketWriter writer) { }

    public override void DeserializeFrom(ref PacketReader reader) { }
}
