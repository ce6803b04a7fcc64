namespace Network;

/// <summary>A UUID with a name (Part 2.3), e.g. a town member.</summary>
public class UUIDNamePacket : Packet
{
    public int uuid;
    public string name = "";

    public UUIDNamePacket() { }

    public UUIDNamePacket(byte[] bytes) { Deserialize(bytes); }

    public override void SerializeTo(PacketWriter writer)
    {
        writer.Write(uuid);
        writer.Write(name);
    }

    public override void DeserializeFrom(ref PacketReader reader)
    {
        reader.Read(ref uuid);
        reader.Read(ref name);
    }

    /// <summary>Decodes the record starting at <paramref name="index"/> of the enclosing payload; returns the position after it.</summary>
    public int Deserialize(byte[] bytes, int index) => DeserializeRecord(this, bytes, index);

    /// <inheritdoc cref="Deserialize(byte[], int)"/>
    public int Deserialize(ReadOnlySpan<byte> bytes, int index) => DeserializeRecord(this, bytes, index);
}
