namespace Network;

/// <summary>One chunk of the field with its tiles and field objects.</summary>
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

    public override void DeserializeFrom(ref PacketReader reader) => ReadFields(ref reader);

    /// <summary>The decoder itself, not virtual, so the list codec calls it directly.</summary>
    internal void ReadFields(ref PacketReader reader)
    {
        reader.Read(ref posX);
        reader.Read(ref posY);
        reader.Read<FieldTilePacket, FieldTilePacket.Codec>(ref fieldTiles);
        reader.Read<FieldObjectGeneratePacket, FieldObjectGeneratePacket.Codec>(ref fieldObjects);
    }

    /// <summary>Makes and decodes list elements of this record without a delegate or virtual call.</summary>
    internal readonly struct Codec : IRecordCodec<FieldTileMapPacket>
    {
        public FieldTileMapPacket Create() => new();

        public void Decode(FieldTileMapPacket record, ref PacketReader reader) => record.ReadFields(ref reader);

        public int FixedSize => 0;

        public void Decode(FieldTileMapPacket record, FieldBlock block) { }
    }
}
