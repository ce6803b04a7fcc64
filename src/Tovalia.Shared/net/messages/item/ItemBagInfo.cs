/*
 * Defines the bag query, an empty request answered by a result byte and a counted item list.
 */
namespace Network;

/// <summary>ID 400 (Part 2.5): ask for the whole bag; no fields.</summary>
public class ItemBagInfoReq : ZeroPacket
{
    public ItemBagInfoReq() { }

    public ItemBagInfoReq(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.ItemBagInfo;
}

/// <summary>ID 400 (Part 2.5): the whole bag.</summary>
public class ItemBagInfoRes : ResultPacket
{
    public List<ItemPacket> items = [];

    public ItemBagInfoRes() { }

    public ItemBagInfoRes(byte[] bytes) { Deserialize(bytes); }

    /// <summary>
    /// FieldObjectItemRes uses this same ID and layout, so neither shows whether the items come
    /// from the bag or a field object.
    /// </summary>
    public override ushort ID => PacketID.ItemBagInfo;

    public override void SerializeTo(PacketWriter writer)
    {
        base.SerializeTo(writer);
        // An empty bag still sends its count, making 3 bytes with the result.
        writer.WriteList(items);
    }

    public override void DeserializeFrom(ref PacketReader reader)
    {
        base.DeserializeFrom(ref reader);
        reader.Read(ref items);
    }
}
