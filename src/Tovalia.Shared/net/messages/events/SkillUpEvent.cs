namespace Network;

/// <summary>ID 50500 (Part 2.6): a skill's experience now.</summary>
public class SkillUpEvent : Packet
{
    public ushort id;
    public ushort exp;

    public SkillUpEvent() { }

    public SkillUpEvent(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.SkillUpEvent;

    public override void SerializeTo(PacketWriter writer)
    {
        writer.Write(id);
        writer.Write(exp);
    }

    public override int Deserialize(ReadOnlySpan<byte> bytes)
    {
        int index = 0;
        Deserialize(ref id, ref index, bytes);
        Deserialize(ref exp, ref index, bytes);
        return index;
    }
}
