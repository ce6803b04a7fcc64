namespace Network;

/// <summary>One placed tile (10 bytes, Part 2.3).</summary>
public class FieldTilePacket : Packet
{
    public ushort tileID;
    public int posX;
    public int posY;

    public FieldTilePacket() { }

    public FieldTilePacket(ushort id, int x, int y)
    {
        tileID = id;
        posX = x;
        posY = y;
    }

    public FieldTilePacket(byte[] bytes) { Deserialize(bytes); }

    public override void SerializeTo(PacketWriter writer)
    {
        writer.Write(tileID);
        writer.Write(posX);
        writer.Write(posY);
    }

    public override void DeserializeFrom(ref PacketReader reader)
    {
        reader.Read(ref tileID);
        reader.Read(ref posX);
        reader.Read(ref posY);
    }
}
