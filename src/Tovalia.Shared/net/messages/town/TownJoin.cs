namespace Network;

/// <summary>ID 710 (Part 2.5): join a town (payload: <c>uuid</c> i32).</summary>
public class TownJoinReq : UUIDPacket
{
    public TownJoinReq() { }

    public TownJoinReq(int uuid) : base(uuid) { }

    public TownJoinReq(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.TownJoin;
}

/// <summary>ID 710 (Part 2.5): the result byte only.</summary>
public class TownJoinRes : ResultPacket
{
    public TownJoinRes() { }

    public TownJoinRes(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.TownJoin;
}
