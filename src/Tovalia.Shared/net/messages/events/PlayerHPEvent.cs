namespace Network;

/// <summary>ID 50030 (Part 2.6): the local player's HP (<c>uuid</c> is not consulted by the client); the <see cref="HPChangePacket"/> layout, no fields of its own.</summary>
public class PlayerHPEvent : HPChangePacket
{
    public PlayerHPEvent() { }

    public PlayerHPEvent(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.PlayerHP;
}
