namespace Network;

/// <summary>One moving object (12 bytes): a player and the absolute tile it moves to.</summary>
public class ObjectMovePacket : Packet
{
    public int UUID;
    public int posX;
    public int posY;

    public ObjectMovePacket() { }

    public ObjectMovePacket(int uuid, int x, int y)
    {
        UUID = uuid;
        posX = x;
        posY = y;
    }

    public ObjectMovePacket(byte[] bytes) { Deserialize(bytes); }

    public override void SerializeTo(PacketWriter writer)
    {
        writer.Write(UUID);
        writer.Write(posX);
        writer.Write(posY);
    }

    public override void DeserializeFrom(ref PacketReader reader)
    {
        if (reader.TryBlock(12, out var b))
        {
            UUID = b.I32(0);
            posX = b.I32(4);
            posY = b.I32(8);
            return;
        }
        reader.Read(ref UUID);
        reader.Read(ref posX);
        reader.Read(ref posY);
    }
}
