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

    public override int Deserialize(ReadOnlySpan<byte> bytes)
    {
        int index = 0;
        Deserialize(ref masterId, ref index, bytes);
        Deserialize(ref skill_id, ref index, bytes);
        Deserialize(ref skill_name, ref index, bytes);
        Deserialize(ref stamina, ref index, bytes);
        return index;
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
        base.SerializeTo(writer);
        writer.Write(originalSkill);
    }

    public override int Deserialize(ReadOnlySpan<byte> bytes)
    {
        int index = base.Deserialize(bytes);
        index = originalSkill.Deserialize(bytes, index);
        return index;
    }
}
