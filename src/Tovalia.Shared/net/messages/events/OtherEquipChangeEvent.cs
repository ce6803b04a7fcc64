/*
 * Pairs a player's UUID with that player's equipment in a 22-byte payload, 4 for the UUID and 18
 * for the equipment.
 */
namespace Network;

/// <summary>ID 50012 (Part 2.6): another player's visible equipment (<see cref="OtherEquipData"/>, 18 bytes inline).</summary>
public class OtherEquipChangeEvent : Packet
{
    public int playerUUID;
    public OtherEquipData equip = new();

    public OtherEquipChangeEvent() { }

    public OtherEquipChangeEvent(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.OtherEquipChange;

    public override void SerializeTo(PacketWriter writer)
    {
        writer.Write(playerUUID);
        // The equipment goes out with no count or length before it, so both directions must agree
        // on its size.
        equip.SerializeTo(writer);
    }

    public override void DeserializeFrom(ref PacketReader reader)
    {
        reader.Read(ref playerUUID);
        equip.DeserializeFrom(ref reader);
    }
}
