/*
 * Carries the equipment record alone, 48 bytes, with no player UUID, unlike OtherEquipChangeEvent.
 */
namespace Network;

/// <summary>ID 50050 (Part 2.6): the local player's equipment (<see cref="PlayerEquipData"/>, twelve i32 inline).</summary>
public class PlayerEquipChangeEvent : Packet
{
    /// <summary>
    /// Created before a constructor body runs, so the byte-array constructor has an instance to
    /// decode into.
    /// </summary>
    public PlayerEquipData equip = new();

    public PlayerEquipChangeEvent() { }

    public PlayerEquipChangeEvent(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.PlayerEquipEvent;

    public override void SerializeTo(PacketWriter writer) => equip.SerializeTo(writer);

    public override void DeserializeFrom(ref PacketReader reader)
    {
        equip.DeserializeFrom(ref reader);
    }
}
