namespace Network;

/// <summary>One material item of a crafting request (4 bytes, Part 2.3): the UUID of a bag item.</summary>
public class CraftMaterialPacket : Packet
{
    public int itemUUID;

    public CraftMaterialPacket() { }

    public CraftMaterialPacket(byte[] bytes) { Deserialize(bytes); }

    public override void SerializeTo(PacketWriter writer) => writer.Write(itemUUID);

    public override void DeserializeFrom(ref PacketReader reader)
    {
        reader.Read(ref itemUUID);
    }
}
