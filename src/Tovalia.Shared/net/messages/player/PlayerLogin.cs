/*
 * Carries the login request, a single string, and the reply that describes the character who
 * logged in. The reply puts its base part first, then the character's own fields, with the looks
 * and equipment records written inline and the skill list last. Both directions walk the fields in
 * one fixed order, so a change to SerializeTo needs the same change in DeserializeFrom.
 */
namespace Network;

/// <summary>ID 11 (Part 2.4): log in with the back-end account identifier.</summary>
public class PlayerLogin : Packet
{
    public string backendID = "";

    public PlayerLogin() { }

    public PlayerLogin(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.PlayerLogin;

    public override void SerializeTo(PacketWriter writer) => writer.Write(backendID);

    public override void DeserializeFrom(ref PacketReader reader)
    {
        reader.Read(ref backendID);
    }
}

/// <summary>ID 11 (Part 2.4): the logged-in character.</summary>
public class PlayerLoginRes : ResultPacket
{
    public int playerUUID;
    public string playerName = "";
    /// <summary>All four bytes: hair, hairColor, face, head.</summary>
    public PlayerAvatarData avatar = new();
    /// <summary>
    /// DeserializeFrom fills this instance and avatar in place without a null check, so both must
    /// exist before decoding. Field initializers run before the constructor body, which covers the
    /// byte[] constructor too.
    /// </summary>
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
        // From avatar to hp the layout is fixed: 4 bytes of looks, 48 of equipment and five 4-byte
        // integers, 72 bytes in all between the name and the skill list.
        writer.Write(posX);
        writer.Write(posY);
        writer.Write(townUUID);
        writer.Write(money);
        writer.Write(hp);
        writer.WriteList(originalSkills);
    }

    public override void DeserializeFrom(ref PacketReader reader)
    {
        base.DeserializeFrom(ref reader);
        reader.Read(ref playerUUID);
        reader.Read(ref playerName);
        avatar.DeserializeFrom(ref reader, withHead: true);
        equip.DeserializeFrom(ref reader);
        reader.Read(ref posX);
        reader.Read(ref posY);
        reader.Read(ref townUUID);
        reader.Read(ref money);
        reader.Read(ref hp);
        reader.Read(ref originalSkills);
    }
}
