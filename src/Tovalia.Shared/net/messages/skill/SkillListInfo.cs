/*
 * Pairs a request without fields with an answer that holds the result part followed by a list of
 * SkillPacket records. Writing and reading both run the base class step before the list, so a
 * change to one must be mirrored in the other.
 */
namespace Network;

/// <summary>ID 500 (Part 2.5): ask for the learned skills; no fields.</summary>
public class SkillListInfoReq : ZeroPacket
{
    public SkillListInfoReq() { }

    public SkillListInfoReq(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.SkillListInfo;
}

/// <summary>ID 500 (Part 2.5): the learned skills.</summary>
public class SkillListInfoRes : ResultPacket
{
    public List<SkillPacket> skills = [];

    public SkillListInfoRes() { }

    public SkillListInfoRes(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.SkillListInfo;

    public override void SerializeTo(PacketWriter writer)
    {
        base.SerializeTo(writer);
        writer.WriteList(skills);
    }

    public override void DeserializeFrom(ref PacketReader reader)
    {
        base.DeserializeFrom(ref reader);
        reader.Read(ref skills);
    }
}
