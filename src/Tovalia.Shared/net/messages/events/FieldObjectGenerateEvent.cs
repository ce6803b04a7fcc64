namespace Network;

/// <summary>ID 50320 (Part 2.6): one new field object; the <see cref="FieldObjectGeneratePacket"/> layout, no fields of its own.</summary>
public class FieldObjectGenerateEvent : FieldObjectGeneratePacket
{
    public FieldObjectGenerateEvent() { }

    public FieldObjectGenerateEvent(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.FieldObjectGenerate;
}
