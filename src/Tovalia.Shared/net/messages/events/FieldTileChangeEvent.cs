/*
 * Reports one changed tile in ten bytes: the u16 tile ID, then the i32 map coordinates X and Y.
 */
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

    /// <summary>
    /// The layout matches FieldTileCreate field for field; only the message ID differs.
    /// </summary>
    public override void SerializeTo(PacketWriter writer)
    {
        writer.Write(tileID);
        writer.Write(mapX);
        writer.Write(mapY);
    }

    public override void DeserializeFrom(ref PacketReader reader)
    {
        reader.Read(ref tileID);
        reader.Read(ref mapX);
        reader.Read(ref mapY);
    }
}
