/*
 * Carries two unsigned 16-bit values, the skill ID and then its experience; writing and reading
 * must keep this order, because the payload holds no field names.
 */
namespace Network;

/// <summary>One learned skill (4 bytes, Part 2.3).</summary>
public class SkillPacket : Packet
{
    public ushort skillID_;
    public ushort exp_;

    public SkillPacket() { }

    public SkillPacket(byte[] bytes) { Deserialize(bytes); }

    public override void SerializeTo(PacketWriter writer)
    {
        writer.Write(skillID_);
        writer.Write(exp_);
    }

    public override void DeserializeFrom(ref PacketReader reader)
    {
        reader.Read(ref skillID_);
        reader.Read(ref exp_);
    }
}
