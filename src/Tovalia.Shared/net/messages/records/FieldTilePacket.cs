namespace Network;

/// <summary>One placed tile (10 bytes).</summary>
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
        if (reader.TryBlock(10, out var b))
        {
            tileID = b.U16(0);
            posX = b.I32(2);
            posY = b.I32(6);
            return;
        }
        reader.Read(ref tileID);
        reader.Read(ref posX);
        reader.Read(ref posY);
    }
}
