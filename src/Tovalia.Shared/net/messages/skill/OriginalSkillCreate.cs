/*
 * Defines the request and the answer for creating an original skill, both under the same ID. The
 * byte-array constructors fill the fields through Deserialize, and SerializeTo and DeserializeFrom
 * must handle the fields in the same order, because only the values are written.
 */
namespace Network;

/// <summary>ID 900 (Part 2.5): make an original skill.</summary>
public class OriginalSkillCreateReq : Packet
{
    public byte masterId;
    public ushort skill_id;
    public string skill_name = "";
    public byte stamina;

    public OriginalSkillCreateReq() { }

    public OriginalSkillCreateReq(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.OriginalSkillCreate;

    public override void SerializeTo(PacketWriter writer)
    {
        writer.Write(masterId);
        writer.Write(skill_id);
        writer.Write(skill_name);
        writer.Write(stamina);
    }

    public override void DeserializeFrom(ref PacketReader reader)
    {
        reader.Read(ref masterId);
        reader.Read(ref skill_id);
        reader.Read(ref skill_name);
        reader.Read(ref stamina);
    }
}

/// <summary>ID 900 (Part 2.5): the created skill, one <see cref="OriginalSkillPacket"/> with no count before it.</summary>
public class OriginalSkillCreateRes : ResultPacket
{
    public OriginalSkillPacket originalSkill = new();

    public OriginalSkillCreateRes() { }

    public OriginalSkillCreateRes(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.OriginalSkillCreate;

    public override void SerializeTo(PacketWriter writer)
    {
        // The base class writes its result part first and the skill record follows;
        // DeserializeFrom has to consume them in this order.
        base.SerializeTo(writer);
        writer.Write(originalSkill);
    }

    public override void DeserializeFrom(ref PacketReader reader)
    {
        base.DeserializeFrom(ref reader);
        // Passed without ref, so the reader fills the existing instance.
        reader.Read(originalSkill);
    }
}
