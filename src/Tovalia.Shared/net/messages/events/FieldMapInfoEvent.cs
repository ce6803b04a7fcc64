/*
 * Sends map chunks as one counted list, so a single event can hold several.
 */
namespace Network;

/// <summary>ID 50300: whole chunks with their tiles and objects.</summary>
public class FieldMapInfoEvent : Packet
{
    public List<FieldTileMapPacket> fieldTileMaps = [];

    public FieldMapInfoEvent() { }

    public FieldMapInfoEvent(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.FieldMapInfo;

    public override void SerializeTo(PacketWriter writer) => writer.WriteList(fieldTileMaps);

    public override void DeserializeFrom(ref PacketReader reader)
    {
        // Elements are decoded through the Codec type argument but encoded by their own
        // SerializeTo, so the two layouts must agree.
        reader.Read<FieldTileMapPacket, FieldTileMapPacket.Codec>(ref fieldTileMaps);
    }
}
