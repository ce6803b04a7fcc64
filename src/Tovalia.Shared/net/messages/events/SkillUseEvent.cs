/*
 * Describes one skill use, with the skill, its target and the player who used it, in 12 bytes plus
 * the UTF-8 bytes of skillName.
 */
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

    public override void DeserializeFrom(ref PacketReader reader)
    {
        reader.Read(ref skillId);
        // The text varies in length, so the three fields after it have no fixed offset and can be
        // found only by reading it first.
        reader.Read(ref skillName);
        reader.Read(ref objectType);
        reader.Read(ref targetUUID);
        reader.Read(ref playerUUID);
    }
}
