namespace Network;

/// <summary>One chunk of the field with its tiles and field objects (Part 2.3).</summary>
public class FieldTileMapPacket : Packet
{
    /// <summary>Chunk x: the tiles' x divided by 10.</summary>
    public int posX;
    /// <summary>Chunk y: the tiles' y divided by 10.</summary>
    public int posY;
    public List<FieldTilePacket> fieldTiles = [];
    public List<FieldObjectGeneratePacket> fieldObjects = [];

    public FieldTileMapPacket() { }

    public FieldTileMapPacket(byte[] bytes) { Deserialize(bytes); }

    public override void SerializeTo(PacketWriter writer)
    {
        writer.Write(posX);
        writer.Write(posY);
        writer.WriteList(fieldTiles);
        writer.WriteList(fieldObjects);
    }

    public override void DeserializeFrom(ref PacketReader reader)
    {
        reader.Read(ref posX);
        reader.Read(ref posY);
        reader.Read(ref fieldTiles);
        reader.Read(ref fieldObjects);
    }
}
