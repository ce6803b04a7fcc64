/*
 * Holds the UUIDs of the items a player wears, one integer for each slot. Messages embed it by
 * calling the internal write and read methods, which go through the slots in a fixed order.
 * ToArray lists them in that same order, so an array index and a wire position name the same slot.
 */
namespace Network;

/// <summary>
/// The local player's equipped item instances (48 bytes, Part 2.3): twelve item UUIDs, 0 for an empty slot.
/// A value record written inline by <c>PlayerLoginRes</c> and <c>PlayerEquipChangeEvent</c>.
/// </summary>
public sealed class PlayerEquipData
{
    public int weaponRightUUID;
    public int weaponLeftUUID;
    public int headUUID;
    public int bodyUUID;
    public int handUUID;
    public int weistUUID;
    public int legUUID;
    public int backUUID;
    public int acceFingerUUID;
    public int acceHandUUID;
    public int acceNeckUUID;
    public int acceEarUUID;

    /// <summary>
    /// Twelve 4-byte integers: 12 * 4 = 48. A new slot changes this constant, ToArray and both
    /// methods below.
    /// </summary>
    public const int Size = 48;

    /// <summary>
    /// The fields are plain integers, so the shallow copy can be changed without affecting the
    /// source.
    /// </summary>
    public PlayerEquipData Clone() => (PlayerEquipData)MemberwiseClone();

    /// <summary>The twelve UUIDs in slot order.</summary>
    public int[] ToArray() =>
    [
        weaponRightUUID, weaponLeftUUID, headUUID, bodyUUID, handUUID, weistUUID,
        legUUID, backUUID, acceFingerUUID, acceHandUUID, acceNeckUUID, acceEarUUID,
    ];

    internal void SerializeTo(PacketWriter writer)
    {
        // The slot at array index i sits at byte offset i * 4; for example, legUUID has index 6
        // and starts at byte 24. Empty slots are written too, which keeps the offsets constant.
        writer.Write(weaponRightUUID);
        writer.Write(weaponLeftUUID);
        writer.Write(headUUID);
        writer.Write(bodyUUID);
        writer.Write(handUUID);
        writer.Write(weistUUID);
        writer.Write(legUUID);
        writer.Write(backUUID);
        writer.Write(acceFingerUUID);
        writer.Write(acceHandUUID);
        writer.Write(acceNeckUUID);
        writer.Write(acceEarUUID);
    }

    internal void DeserializeFrom(ref PacketReader reader)
    {
        reader.Read(ref weaponRightUUID);
        reader.Read(ref weaponLeftUUID);
        reader.Read(ref headUUID);
        reader.Read(ref bodyUUID);
        reader.Read(ref handUUID);
        reader.Read(ref weistUUID);
        reader.Read(ref legUUID);
        reader.Read(ref backUUID);
        reader.Read(ref acceFingerUUID);
        reader.Read(ref acceHandUUID);
        reader.Read(ref acceNeckUUID);
        reader.Read(ref acceEarUUID);
    }
}
