/*
 * Defines the request to place a tile and its one-byte reply, both under one message ID.
 */
namespace Network;

/// <summary>ID 310 (Part 2.5): place a tile.</summary>
public class FieldTileCreate : Packet
{
    public ushort tileID;
    public int mapX;
    public int mapY;

    public FieldTileCreate() { }

    public FieldTileCreate(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.FieldTileCreate;

    /// <summary>
    /// The payload is 2 + 4 + 4 = 10 bytes with no separators, so the decoder must read the same
    /// types in the same order.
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

/// <summary>ID 310 (Part 2.5): the result byte only.</summary>
public class FieldTileCreateRes : ResultPacket
{
    public FieldTileCreateRes() { }

    public FieldTileCreateRes(byte[] bytes) { Deserialize(bytes); }

    /// <summary>
    /// Replaces the ResultPacket getter, which throws.
    /// </summary>
    public override ushort ID => PacketID.FieldTileCreate;
}
