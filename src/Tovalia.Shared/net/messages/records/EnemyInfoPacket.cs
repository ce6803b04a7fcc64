namespace Network;

/// <summary>State of one enemy (24 bytes, Part 2.3).</summary>
public class EnemyInfoPacket : Packet
{
    public int UUID;
    public int PosX;
    public int PosY;
    public ushort EnemyID;
    public int HP;
    public int Target;
    public ushort Quality;

    public EnemyInfoPacket() { }

    public EnemyInfoPacket(byte[] bytes) { Deserialize(bytes); }

    public override void SerializeTo(PacketWriter writer)
    {
        writer.Write(UUID);
        writer.Write(PosX);
        writer.Write(PosY);
        writer.Write(EnemyID);
        writer.Write(HP);
        writer.Write(Target);
        writer.Write(Quality);
    }

    public override int Deserialize(ReadOnlySpan<byte> bytes)
    {
        int index = 0;
        Deserialize(ref UUID, ref index, bytes);
        Deserialize(ref PosX, ref index, bytes);
        Deserialize(ref PosY, ref index, bytes);
        Deserialize(ref EnemyID, ref index, bytes);
        Deserialize(ref HP, ref index, bytes);
        Deserialize(ref Target, ref index, bytes);
        Deserialize(ref Quality, ref index, bytes);
        return index;
    }
}
