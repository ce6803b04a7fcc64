namespace Network;

/// <summary>
/// One UUID (4 bytes, Part 2.3). Also the base of every request that carries a single UUID and of
/// <c>OtherPlayerLogoutEvent</c>; those only supply the ID.
/// </summary>
public class UUIDPacket : Packet
{
    public int uuid;

    public UUIDPacket() { }

    public UUIDPacket(int uuid) { this.uuid = uuid; }

    public UUIDPacket(byte[] bytes) { Deserialize(bytes); }

    public override void SerializeTo(PacketWriter writer) => writer.Write(uuid);

    public override void DeserializeFrom(ref PacketReader reader)
    {
        reader.Read(ref uuid);
    }

    /// <summary>Decodes the record starting at <paramref name="index"/> of the enclosing payload; returns the position after it.</summary>
    public int Deserialize(byte[] bytes, int index) => DeserializeRecord(this, bytes, index);

    /// <inheritdoc cref="Deserialize(byte[], int)"/>
    public int Deserialize(ReadOnlySpan<byte> bytes, int index) => DeserializeRecord(this, bytes, index);
}
