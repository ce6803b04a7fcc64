namespace Network;

/// <summary>ID 100 (Part 2.4): ask for another player's looks.</summary>
public class OtherPlayerAvatarReq : Packet
{
    public int playerUUID;

    public OtherPlayerAvatarReq() { }

    public OtherPlayerAvatarReq(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.OtherPlayerAvatar;

    public override void SerializeTo(PacketWriter writer) => writer.Write(playerUUID);

    public override int Deserialize(ReadOnlySpan<byte> bytes)
    {
        int index = 0;
        Deserialize(ref playerUUID, ref index, bytes);
        return index;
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

    public override int Deserialize(ReadOnlySpan<byte> bytes)
    {
        int index = 0;
        Deserialize(ref playerName, ref index, bytes);
        Deserialize(ref townName, ref index, bytes);
        avatar.Deserialize(ref index, bytes, withHead: true);
        equip.Deserialize(ref index, bytes);
        return index;
    }
}
