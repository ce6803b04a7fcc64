namespace Network;

/// <summary>ID 50040 (Part 2.6): the player who left (<c>uuid</c> i32, the <see cref="UUIDPacket"/> layout).</summary>
public class OtherPlayerLogoutEvent : UUIDPacket
{
    public OtherPlayerLogoutEvent() { }

    public OtherPlayerLogoutEvent(int uuid) : base(uuid) { }

    public OtherPlayerLogoutEvent(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.OtherPlayerLogout;
}
