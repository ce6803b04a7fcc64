/*
 * Holds one item instance as nine fixed-size fields. It can be decoded from an array of its own or
 * from a position inside a larger payload, where the returned index tells the caller where to
 * continue.
 */
namespace Network;

/// <summary>One item instance (13 bytes, Part 2.3).</summary>
public class ItemPacket : Packet
{
    public int uuid;
    public ushort itemID;
    public ushort quality;
    public byte power;
    public byte op1;
    public byte op2;
    public byte op3;
    public byte op4;

    public ItemPacket() { }

    public ItemPacket(byte[] bytes) { Deserialize(bytes); }

    public override void SerializeTo(PacketWriter writer)
    {
        // The sizes are 4 for uuid, 2 each for itemID and quality, and 1 each for power and op1 to
        // op4: 4 + 4 + 5 = 13 bytes. DeserializeFrom must keep this order and these widths.
        writer.Write(uuid);
        writer.Write(itemID);
        writer.Write(quality);
        writer.Write(power);
        writer.Write(op1);
        writer.Write(op2);
        writer.Write(op3);
        writer.Write(op4);
    }

    public override void DeserializeFrom(ref PacketReader reader)
    {
        reader.Read(ref uuid);
        reader.Read(ref itemID);
        reader.Read(ref quality);
        reader.Read(ref power);
        reader.Read(ref op1);
        reader.Read(ref op2);
        reader.Read(ref op3);
        reader.Read(ref op4);
    }

    /// <summary>Decodes the record starting at <paramref name="index"/> of the enclosing payload; returns the position after it.</summary>
    public int Deserialize(byte[] bytes, int index) => DeserializeRecord(this, bytes, index);

    /// <inheritdoc cref="Deserialize(byte[], int)"/>
    public int Deserialize(ReadOnlySpan<byte> bytes, int index) => DeserializeRecord(this, bytes, index);
}
