namespace Network;

/// <summary>ID 700 (Part 2.5): ask for the player's own town; no fields. Answered by <see cref="TownInfoRes"/> with ID 500.</summary>
public class TownInfoReq : ZeroPacket
{
    public TownInfoReq() { }

    public TownInfoReq(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.TownInfo;
}

/// <summary>ID 500, not 700 (Part 2.5; shared with <see cref="SkillListInfoRes"/>): the player's own town.</summary>
public class TownInfoRes : ResultPacket
{
    public int uuid;
    public string name = "";
    public int exp;
    /// <summary>The town's access setting (carried, not interpreted by the client).</summary>
    public byte access;
    public List<UUIDNamePacket> members = [];

    public TownInfoRes() { }

    public TownInfoRes(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.SkillListInfo;

    public override void SerializeTo(PacketWriter writer)
    {
        base.SerializeTo(writer);
        writer.Write(uuid);
        writer.Write(name);
        writer.Write(exp);
        writer.Write(access);
        writer.WriteList(members);
    }

    public override void DeserializeFrom(ref PacketReader reader)
    {
        base.DeserializeFrom(ref reader);
        reader.Read(ref uuid);
        reader.Read(ref name);
        reader.Read(ref exp);
        reader.Read(ref access);
        reader.Read(ref members);
    }
}
