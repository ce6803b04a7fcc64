namespace Network;

/// <summary>ID 712 (Part 2.5): leave the player's town; no fields.</summary>
public class TownExitReq : ZeroPacket
{
    public TownExitReq() { }

    public TownExitReq(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.TownExit;
}

/// <summary>ID 712 (Part 2.5): the result byte only.</summary>
public class TownExitRes : ResultPacket
{
    public TownExitRes() { }

    public TownExitRes(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.TownExit;
}
