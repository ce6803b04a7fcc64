namespace Network;

/// <summary>ID 414 (Part 2.5): take an item out of a field object.</summary>
public class ItemPullOutReq : Packet
{
    public int itemUUID;
    /// <summary>The field object that stores the item.</summary>
    public int targetUUID;

    public ItemPullOutReq() { }

    public ItemPullOutReq(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.ItemPullOut;

    public override void SerializeTo(PacketWriter writer)
    {
        writer.Write(itemUUID);
        writer.Write(targetUUID);
    }

    public override void DeserializeFrom(ref PacketReader reader)
    {
        reader.Read(ref itemUUID);
        reader.Read(ref targetUUID);
    }
}

/// <summary>ID 414 (Part 2.5): the result byte only.</summary>
public class ItemPullOutRes : ResultPacket
{
    public ItemPullOutRes() { }

    public ItemPullOutRes(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.ItemPullOut;
}
