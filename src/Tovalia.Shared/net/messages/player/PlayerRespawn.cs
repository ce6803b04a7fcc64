namespace Network;

/// <summary>ID 50 (Part 2.4): respawn; no fields.</summary>
public class PlayerRespawnReq : ZeroPacket
{
    public PlayerRespawnReq() { }

    public PlayerRespawnReq(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.PlayerRespawn;
}

/// <summary>ID 50 (Part 2.4): where the player reappears.</summary>
public class PlayerRespawnRes : ResultPacket
{
    public int PosX;
    public int PosY;

    public PlayerRespawnRes() { }

    public PlayerRespawnRes(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.PlayerRespawn;

    public override void SerializeTo(PacketWriter writer)
    {
        base.SerializeTo(writer);
        writer.Write(PosX);
        writer.Write(PosY);
    }

    public override int Deserialize(ReadOnlySpan<byte> bytes)
    {
        int index = base.Deserialize(bytes);
        Deserialize(ref PosX, ref index, bytes);
        Deserialize(ref PosY, ref index, bytes);
        return index;
    }
}
