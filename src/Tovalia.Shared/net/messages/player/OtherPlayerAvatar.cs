namespace Network;

/// <summary>ID 100 (Part 2.4): ask for another player's looks.</summary>
public class OtherPlayerAvatarReq : Packet
{
    public int playerUUID;

    public OtherPlayerAvatarReq() { }

    public OtherPlayerAvatarReq(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.OtherPlayerAvatar;

    public override void SerializeTo(PacketWriter writer) => writer.Write(playerUUID);

    public override void DeserializeFrom(ref PacketReader reader)
    {
        reader.Read(ref playerUUID);
    }
}

/// <summary>
/// ID 100 (Part 2.4): another player's looks. Derives from <see cref="ResultPacket"/> but carries no result
/// byte: <c>result</c> is not on the wire and stays <see cref="ResultCode.Success"/>.
/// </summary>
public class OtherPlayerAvatarRes : ResultPacket
{
    public string playerName = "";
    public string townName = "";
    /// <summary>All four bytes: hair, hairColor, face, head.</summary>
    public PlayerAvatarData avatar = new();
    public OtherEquipData equip = new();

    public OtherPlayerAvatarRes() { }

    public OtherPlayerAvatarRes(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.OtherPlayerAvatar;

    public override void SerializeTo(PacketWriter writer)
    {
        writer.Write(playerName);
        writer.Write(townName);
        avatar.SerializeTo(writer, withHead: true);
        equip.SerializeTo(writer);
    }

    public override void DeserializeFrom(ref PacketReader reader)
    {
        reader.Read(ref playerName);
        reader.Read(ref townName);
        avatar.DeserializeFrom(ref reader, withHead: true);
        equip.DeserializeFrom(ref reader);
    }
}
