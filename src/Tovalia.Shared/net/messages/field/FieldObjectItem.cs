namespace Network;

/// <summary>ID 350 (Part 2.5): ask for the items a field object stores; answered by <see cref="FieldObjectItemRes"/> with ID 400 (payload: <c>uuid</c> i32).</summary>
public class FieldObjectItemReq : UUIDPacket
{
    public FieldObjectItemReq() { }

    public FieldObjectItemReq(int uuid) : base(uuid) { }

    public FieldObjectItemReq(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.FieldObjectItemInfo;
}

/// <summary>ID 400, not 350 (shared with <see cref="ItemBagInfoRes"/>) (Part 2.5): the field object's stored items.</summary>
public class FieldObjectItemRes : ResultPacket
{
    public List<ItemPacket> items = [];

    public FieldObjectItemRes() { }

    public FieldObjectItemRes(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.ItemBagInfo;

    public override void SerializeTo(PacketWriter writer)
    {
        base.SerializeTo(writer);
        writer.WriteList(items);
    }

    public override void DeserializeFrom(ref PacketReader reader)
    {
        base.DeserializeFrom(ref reader);
        reader.Read(ref items);
    }
}
