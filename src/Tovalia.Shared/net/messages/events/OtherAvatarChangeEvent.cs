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

    public override int Deserialize(ReadOnlySpan<byte> bytes)
    {
        int index = 0;
        Deserialize(ref playerUUID, ref index, bytes);
        avatar.Deserialize(ref index, bytes, withHead: false);
        return index;
    }
}
