namespace Network;

/// <summary>ID 50060 (Part 2.6): a player used a skill.</summary>
public class SkillUseEvent : Packet
{
    public byte skillId;
    public string skillName = "";
    /// <summary>The target's <c>eObjectType</c>.</summary>
    public byte objectType;
    public int targetUUID;
    public int playerUUID;

    public SkillUseEvent() { }

    public SkillUseEvent(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.SkillUseEvent;

    public override void SerializeTo(PacketWriter writer)
    {
        writer.Write(skillId);
        writer.Write(skillName);
        writer.Write(objectType);
        writer.Write(targetUUID);
        writer.Write(playerUUID);
    }

    public override int Deserialize(ReadOnlySpan<byte> bytes)
    {
        int index = 0;
        Deserialize(ref skillId, ref index, bytes);
        Deserialize(ref skillName, ref index, bytes);
        Deserialize(ref objectType, ref index, bytes);
        Deserialize(ref targetUUID, ref index, bytes);
        Deserialize(ref playerUUID, ref index, bytes);
        return index;
    }
}
