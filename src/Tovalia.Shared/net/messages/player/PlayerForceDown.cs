namespace Network;

/// <summary>ID 60 (Part 2.4): forced fall; no fields.</summary>
public class PlayerForceDownReq : ZeroPacket
{
    public PlayerForceDownReq() { }

    public PlayerForceDownReq(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.PlayerForceDown;
}

/// <summary>ID 60 (Part 2.4): the result byte only.</summary>
public class PlayerForceDownRes : ResultPacket
{
    public PlayerForceDownRes() { }

    public PlayerForceDownRes(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.PlayerForceDown;
}
