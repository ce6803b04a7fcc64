namespace Network;

/// <summary>ID 50330 (Part 2.6): a field object's HP; the <see cref="HPChangePacket"/> layout, no fields of its own.</summary>
public class FieldObjectHPEvent : HPChangePacket
{
    public FieldObjectHPEvent() { }

    public FieldObjectHPEvent(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.FieldObjectHP;
}
