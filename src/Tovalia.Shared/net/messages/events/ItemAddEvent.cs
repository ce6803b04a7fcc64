/*
 * Sends gained items as a u16 count followed by the items in list order; a null list goes out as
 * count 0.
 */
namespace Network;

/// <summary>ID 50410 (Part 2.6): items the player gained.</summary>
public class ItemAddEvent : Packet
{
    public List<ItemPacket> items = [];

    public ItemAddEvent() { }

    public ItemAddEvent(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.ItemAdd;

    public override void SerializeTo(PacketWriter writer) => writer.WriteList(items);

    public override void DeserializeFrom(ref PacketReader reader)
    {
        reader.Read(ref items);
    }
}
