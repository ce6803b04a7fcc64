namespace Network;

/// <summary>
/// Another player's visible equipment (18 bytes, Part 2.3): item kinds, not instances; no accessories.
/// A value record written inline by <c>OtherPlayerAvatarRes</c> and <c>OtherEquipChangeEvent</c>.
/// </summary>
public sealed class OtherEquipData
{
    public ushort weaponRight;
    public byte weaponRightEnhance;
    public ushort weaponLeft;
    public byte weaponLeftEnhance;
    public ushort head;
    public ushort body;
    public ushort hand;
    public ushort weist;
    public ushort leg;
    public ushort back;

    public const int Size = 18;

    public OtherEquipData Clone() => (OtherEquipData)MemberwiseClone();

    internal void SerializeTo(PacketWriter writer)
    {
        writer.Write(weaponRight);
        writer.Write(weaponRightEnhance);
        writer.Write(weaponLeft);
        writer.Write(weaponLeftEnhance);
        writer.Write(head);
        writer.Write(body);
        writer.Write(hand);
        writer.Write(weist);
        writer.Write(leg);
        writer.Write(back);
    }

    internal void Deserialize(ref int index, ReadOnlySpan<byte> bytes)
    {
        Packet.Deserialize(ref weaponRight, ref index, bytes);
        Packet.Deserialize(ref weaponRightEnhance, ref index, bytes);
        Packet.Deserialize(ref weaponLeft, ref index, bytes);
        Packet.Deserialize(ref weaponLeftEnhance, ref index, bytes);
        Packet.Deserialize(ref head, ref index, bytes);
        Packet.Deserialize(ref body, ref index, bytes);
        Packet.Deserialize(ref hand, ref index, bytes);
        Packet.Deserialize(ref weist, ref index, bytes);
        Packet.Deserialize(ref leg, ref index, bytes);
        Packet.Deserialize(ref back, ref index, bytes);
    }
}
