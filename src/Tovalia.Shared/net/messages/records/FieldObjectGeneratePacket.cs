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

    public override int Deserialize(ReadOnlySpan<byte> bytes)
    {
        int index = 0;
        Deserialize(ref uuid, ref index, bytes);
        Deserialize(ref fieldObjectID, ref index, bytes);
        Deserialize(ref posX, ref index, bytes);
        Deserialize(ref posY, ref index, bytes);
        Deserialize(ref hp, ref index, bytes);
        Deserialize(ref subText, ref index, bytes);
        Deserialize(ref quality, ref index, bytes);
        Deserialize(ref ownerUUID, ref index, bytes);
        return index;
    }
}
