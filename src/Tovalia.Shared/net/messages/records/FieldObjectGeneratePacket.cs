namespace Network;

/// <summary>One field object placed on the map (Part 2.3). Base of <c>FieldObjectGenerateEvent</c>.</summary>
public class FieldObjectGeneratePacket : Packet
{
    public int uuid;
    public ushort fieldObjectID;
    public int posX;
    public int posY;
    public int hp;
    public string subText = "";
    public ushort quality;
    public int ownerUUID;

    public FieldObjectGeneratePacket() { }

    public FieldObjectGeneratePacket(byte[] bytes) { Deserialize(bytes); }

    public override void SerializeTo(PacketWriter writer)
    {
        writer.Write(uuid);
        writer.Write(fieldObjectID);
        writer.Write(posX);
        writer.Write(posY);
        writer.Write(hp);
        writer.Write(subText);
        writer.Write(quality);
        writer.Write(ownerUUID);
    }

    public override void DeserializeFrom(ref PacketReader reader)
    {
        reader.Read(ref uuid);
        reader.Read(ref fieldObjectID);
        reader.Read(ref posX);
        reader.Read(ref posY);
        reader.Read(ref hp);
        reader.Read(ref subText);
        reader.Read(ref quality);
        reader.Read(ref ownerUUID);
    }
}
