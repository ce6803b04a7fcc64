namespace Network;

/// <summary>ID 14 (Part 2.4): new looks, three bytes hair, hairColor, face; <c>avatar.head</c> is not sent.</summary>
public class PlayerAvatarChangeReq : Packet
{
    public PlayerAvatarData avatar = new();

    public PlayerAvatarChangeReq() { }

    public PlayerAvatarChangeReq(PlayerAvatarData avatar) { this.avatar = avatar ?? new(); }

    public PlayerAvatarChangeReq(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.PlayerAvatarChange;

    public override void SerializeTo(PacketWriter writer) => avatar.SerializeTo(writer, withHead: false);

    public override void DeserializeFrom(ref PacketReader reader)
    {
        avatar.DeserializeFrom(ref reader, withHead: false);
    }
}

/// <summary>ID 14 (Part 2.4): the result byte only.</summary>
public class PlayerAvatarChangeRes : ResultPacket
{
    public PlayerAvatarChangeRes() { }

    public PlayerAvatarChangeRes(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.PlayerAvatarChange;
}
