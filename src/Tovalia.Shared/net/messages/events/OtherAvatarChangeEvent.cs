namespace Network;

/// <summary>ID 50010 (Part 2.6): another player's new looks; three avatar bytes (hair, hairColor, face), <c>head</c> is not carried.</summary>
public class OtherAvatarChangeEvent : Packet
{
    public int playerUUID;
    public PlayerAvatarData avatar = new();

    public OtherAvatarChangeEvent() { }

    public OtherAvatarChangeEvent(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.OtherAvatarChange;

    public override void SerializeTo(PacketWriter writer)
    {
        writer.Write(playerUUID);
        avatar.SerializeTo(writer, withHead: false);
    }

    public override void DeserializeFrom(ref PacketReader reader)
    {
        reader.Read(ref playerUUID);
        avatar.DeserializeFrom(ref reader, withHead: false);
    }
}
