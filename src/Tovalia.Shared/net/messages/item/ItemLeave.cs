namespace Network;

/// <summary>ID 412 (Part 2.5): put an item into a field object.</summary>
public class ItemLeaveReq : Packet
{
    public int itemUUID;
    /// <summary>The field object that stores the item.</summary>
    public int targetUUID;

    public ItemLeaveReq() { }

    public ItemLeaveReq(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.ItemLeave;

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

/// <summary>ID 412 (Part 2.5): the result byte only.</summary>
public class ItemLeaveRes : ResultPacket
{
    public ItemLeaveRes() { }

    public ItemLeaveRes(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.ItemLeave;
}
