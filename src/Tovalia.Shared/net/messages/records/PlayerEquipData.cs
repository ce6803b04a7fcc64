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

    public const int Size = 48;

    public PlayerEquipData Clone() => (PlayerEquipData)MemberwiseClone();

    /// <summary>The twelve UUIDs in slot order.</summary>
    public int[] ToArray() =>
    [
        weaponRightUUID, weaponLeftUUID, headUUID, bodyUUID, handUUID, weistUUID,
        legUUID, backUUID, acceFingerUUID, acceHandUUID, acceNeckUUID, acceEarUUID,
    ];

    internal void SerializeTo(PacketWriter writer)
    {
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

    internal void Deserialize(ref int index, ReadOnlySpan<byte> bytes)
    {
        Packet.Deserialize(ref weaponRightUUID, ref index, bytes);
        Packet.Deserialize(ref weaponLeftUUID, ref index, bytes);
        Packet.Deserialize(ref headUUID, ref index, bytes);
        Packet.Deserialize(ref bodyUUID, ref index, bytes);
        Packet.Deserialize(ref handUUID, ref index, bytes);
        Packet.Deserialize(ref weistUUID, ref index, bytes);
        Packet.Deserialize(ref legUUID, ref index, bytes);
        Packet.Deserialize(ref backUUID, ref index, bytes);
        Packet.Deserialize(ref acceFingerUUID, ref index, bytes);
        Packet.Deserialize(ref acceHandUUID, ref index, bytes);
        Packet.Deserialize(ref acceNeckUUID, ref index, bytes);
        Packet.Deserialize(ref acceEarUUID, ref index, bytes);
    }
}
