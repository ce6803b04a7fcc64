/*
 * Carries a respawn request without fields and a reply with a position. The reply writes its base
 * part first and then two 4-byte integers, and decoding follows the same order.
 */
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

    public override void DeserializeFrom(ref PacketReader reader)
    {
        // The base part comes first on the wire, so it must be consumed before the position;
        // otherwise PosX would start on the base part's data and both coordinates would be wrong.
        base.DeserializeFrom(ref reader);
        reader.Read(ref PosX);
        reader.Read(ref PosY);
    }
}
