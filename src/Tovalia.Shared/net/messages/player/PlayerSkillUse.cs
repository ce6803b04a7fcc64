namespace Network;

/// <summary>ID 42 (Part 2.4): use a skill; <see cref="type"/> is the target's <c>eObjectType</c> (0 without target).</summary>
public class PlayerSkillUseReq : Packet
{
    public byte type;
    public int targetUUID;
    public int skillUUID;

    public PlayerSkillUseReq() { }

    public PlayerSkillUseReq(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.PlayerSkillUse;

    public override void SerializeTo(PacketWriter writer)
    {
        writer.Write(type);
        writer.Write(targetUUID);
        writer.Write(skillUUID);
    }

    public override void DeserializeFrom(ref PacketReader reader)
    {
        reader.Read(ref type);
        reader.Read(ref targetUUID);
        reader.Read(ref skillUUID);
    }
}

/// <summary>ID 42 (Part 2.4): the result byte only.</summary>
public class PlayerSkillUseRes : ResultPacket
{
    public PlayerSkillUseRes() { }

    public PlayerSkillUseRes(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.PlayerSkillUse;
}
