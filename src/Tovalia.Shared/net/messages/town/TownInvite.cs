namespace Network;

/// <summary>ID 714 (Part 2.5): invite a player to the town (payload: <c>uuid</c> i32).</summary>
public class TownInviteReq : UUIDPacket
{
    public TownInviteReq() { }

    public TownInviteReq(int uuid) : base(uuid) { }

    public TownInviteReq(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.TownInvite;
}

/// <summary>ID 714 (Part 2.5): the result byte only.</summary>
public class TownInviteRes : ResultPacket
{
    public TownInviteRes() { }

    public TownInviteRes(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.TownInvite;
}
