/*
 * Holds the equipment that others can see on a player, as a plain value record without a packet ID
 * or header of its own. The enclosing message calls the internal write and read methods at the
 * point where these bytes belong, and both use the same field order.
 */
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

    /// <summary>
    /// Eight 2-byte item kinds plus two enhance bytes: 16 + 2 = 18. It is a hand-kept constant, so
    /// adding or resizing a field means updating it as well.
    /// </summary>
    public const int Size = 18;

    /// <summary>
    /// A shallow copy is enough, because each field is a number and nothing is shared with the
    /// source.
    /// </summary>
    public OtherEquipData Clone() => (OtherEquipData)MemberwiseClone();

    internal void SerializeTo(PacketWriter writer)
    {
        // Each enhance byte directly follows its weapon, which puts weaponLeft at offset 3 and
        // head at offset 6.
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

    internal void DeserializeFrom(ref PacketReader reader)
    {
        reader.Read(ref weaponRight);
        reader.Read(ref weaponRightEnhance);
        reader.Read(ref weaponLeft);
        reader.Read(ref weaponLeftEnhance);
        reader.Read(ref head);
        reader.Read(ref body);
        reader.Read(ref hand);
        reader.Read(ref weist);
        reader.Read(ref leg);
        reader.Read(ref back);
    }
}
