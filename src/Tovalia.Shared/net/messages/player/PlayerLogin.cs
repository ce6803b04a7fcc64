namespace Network;

/// <summary>ID 11 (Part 2.4): log in with the back-end account identifier.</summary>
public class PlayerLogin : Packet
{
    public string backendID = "";

    public PlayerLogin() { }

    public PlayerLogin(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.PlayerLogin;

    public override void SerializeTo(PacketWriter writer) => writer.Write(backendID);

    public override int Deserialize(ReadOnlySpan<byte> bytes)
    {
        int index = 0;
        Deserialize(ref backendID, ref index, bytes);
        return index;
    }
}

/// <summary>ID 11 (Part 2.4): the logged-in character.</summary>
public class PlayerLoginRes : ResultPacket
{
    public int playerUUID;
    public string playerName = "";
    /// <summary>All four bytes: hair, hairColor, face, head.</summary>
    public PlayerAvatarData avatar = new();
    public PlayerEquipData equip = new();
    public int posX;
    public int posY;
    /// <summary>0 when the player has no town.</summary>
    public int townUUID;
    public int money;
    public int hp;
    public List<OriginalSkillPacket> originalSkills = [];

    public PlayerLoginRes() { }

    public PlayerLoginRes(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.PlayerLogin;

    public override void SerializeTo(PacketWriter writer)
    {
        base.SerializeTo(writer);
        writer.Write(playerUUID);
        writer.Write(playerName);
        avatar.SerializeTo(writer, withHead: true);
        equip.SerializeTo(writer);
        writer.Write(posX);
        writer.Write(posY);
        writer.Write(townUUID);
        writer.Write(money);
        writer.Write(hp);
        writer.WriteList(originalSkills);
    }

    public override int Deserialize(ReadOnlySpan<byte> bytes)
    {
        int index = base.Deserialize(bytes);
        Deserialize(ref playerUUID, ref index, bytes);
        Deserialize(ref playerName, ref index, bytes);
        avatar.Deserialize(ref index, bytes, withHead: true);
        equip.Deserialize(ref index, bytes);
        Deserialize(ref posX, ref index, bytes);
        Deserialize(ref posY, ref index, bytes);
        Deserialize(ref townUUID, ref index, bytes);
        Deserialize(ref money, ref index, bytes);
        Deserialize(ref hp, ref index, bytes);
        Deserialize(ref originalSkills, ref index, bytes);
        return index;
    }
}
