namespace Network;

/// <summary>ID 910 (Part 2.5): forget an original skill (payload: <c>uuid</c> i32).</summary>
public class OriginalSkillDeleteReq : UUIDPacket
{
    public OriginalSkillDeleteReq() { }

    public OriginalSkillDeleteReq(int uuid) : base(uuid) { }

    public OriginalSkillDeleteReq(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.OriginalSkillDelete;
}

/// <summary>ID 910 (Part 2.5): the result byte only.</summary>
public class OriginalSkillDeleteRes : ResultPacket
{
    public OriginalSkillDeleteRes() { }

    public OriginalSkillDeleteRes(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.OriginalSkillDelete;
}
