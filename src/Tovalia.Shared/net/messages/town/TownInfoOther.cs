namespace Network;

/// <summary>ID 701 (Part 2.5): ask for the town of a town building (field object); answered by <see cref="TownInfoOtherRes"/> with ID 500 (payload: <c>uuid</c> i32).</summary>
public class TownInfoOtherReq : UUIDPacket
{
    public TownInfoOtherReq() { }

    public TownInfoOtherReq(int uuid) : base(uuid) { }

    public TownInfoOtherReq(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.TownInfoOther;
}

/// <summary>ID 500, not 701 (Part 2.5; shared with <see cref="SkillListInfoRes"/>): another town.</summary>
public class TownInfoOtherRes : ResultPacket
{
    public int uuid;
    public string name = "";
    public int exp;
    public int memberNum;
    /// <summary>Access setting (not interpreted by the client).</summary>
    public byte access;

    public TownInfoOtherRes() { }

    public TownInfoOtherRes(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.SkillListInfo;

    public override void SerializeTo(PacketWriter writer)
    {
        base.SerializeTo(writer);
        writer.Write(uuid);
        writer.Write(name);
        writer.Write(exp);
        writer.Write(memberNum);
        writer.Write(access);
    }

    public override void DeserializeFrom(ref PacketReader reader)
    {
        base.DeserializeFrom(ref reader);
        reader.Read(ref uuid);
        reader.Read(ref name);
        reader.Read(ref exp);
        reader.Read(ref memberNum);
        reader.Read(ref access);
    }
}
