namespace Network;

/// <summary>ID 50310 (Part 2.6): a tile changed.</summary>
public class FieldTileChangeEvent : Packet
{
    public ushort tileID;
    public int mapX;
    public int mapY;

    public FieldTileChangeEvent() { }

    public FieldTileChangeEvent(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.FieldTileChange;

    public override void SerializeTo(PacketWriter writer)
    {
        writer.Write(tileID);
        writer.Write(mapX);
        writer.Write(mapY);
    }

    public override int Deserialize(ReadOnlySpan<byte> bytes)
    {
        int index = 0;
        Deserialize(ref tileID, ref index, bytes);
        Deserialize(ref mapX, ref index, bytes);
        Deserialize(ref mapY, ref index, bytes);
        return index;
    }
}
