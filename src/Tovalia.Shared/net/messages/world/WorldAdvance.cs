namespace Network;

/// <summary>ID 210 (Part 2.4): advance the world's clock by one day; no fields.</summary>
public class WorldAdvanceReq : ZeroPacket
{
    public WorldAdvanceReq() { }

    public WorldAdvanceReq(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.WorldAdvance;
}

/// <summary>ID 210 (Part 2.4): the result byte only.</summary>
public class WorldAdvanceRes : ResultPacket
{
    public WorldAdvanceRes() { }

    public WorldAdvanceRes(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.WorldAdvance;
}
