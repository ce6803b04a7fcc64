/*
 * Lists lost items by UUID alone, as a u16 count followed by each UUIDPacket, where ItemAddEvent
 * sends a whole ItemPacket per item.
 */
namespace Network;

/// <summary>ID 50412 (Part 2.6): UUIDs of items the player lost.</summary>
public class ItemRemoveEvent : Packet
{
    public List<UUIDPacket> items = [];

    public ItemRemoveEvent() { }

    public ItemRemoveEvent(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.ItemRemove;

    public override void SerializeTo(PacketWriter writer) => writer.WriteList(items);

    public override void DeserializeFrom(ref PacketReader reader)
    {
        reader.Read(ref items);
    }
}
