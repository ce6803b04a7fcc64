/*
 * Carries a skill id and its experience as two u16 values, four bytes in all.
 */
namespace Network;

/// <summary>ID 50500 (Part 2.6): a skill's experience now.</summary>
public class SkillUpEvent : Packet
{
    public ushort id;
    /// <summary>
    /// The current value, not the gain; the u16 type caps it at 65,535.
    /// </summary>
    public ushort exp;

    public SkillUpEvent() { }

    public SkillUpEvent(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.SkillUpEvent;

    public override void SerializeTo(PacketWriter writer)
    {
        writer.Write(id);
        writer.Write(exp);
    }

    public override void DeserializeFrom(ref PacketReader reader)
    {
        reader.Read(ref id);
        reader.Read(ref exp);
    }
}
