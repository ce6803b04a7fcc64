/*
 * Holds the state of one enemy as seven fixed-size fields, written and read in one shared order
 * with no markers between them.
 */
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
        // Five 4-byte integers and two 2-byte values make 24 bytes. The offsets are UUID 0, PosX
        // 4, PosY 8, EnemyID 12, HP 14, Target 18 and Quality 22, so widening one field shifts
        // those after it.
        writer.Write(UUID);
        writer.Write(PosX);
        writer.Write(PosY);
        writer.Write(EnemyID);
        writer.Write(HP);
        writer.Write(Target);
        writer.Write(Quality);
    }

    public override void DeserializeFrom(ref PacketReader reader)
    {
        reader.Read(ref UUID);
        reader.Read(ref PosX);
        reader.Read(ref PosY);
        reader.Read(ref EnemyID);
        reader.Read(ref HP);
        reader.Read(ref Target);
        reader.Read(ref Quality);
    }
}
