namespace Network;

/// <summary>ID 411 (Part 2.5): take off an equipped item (payload: <c>uuid</c> i32).</summary>
public class ItemEquipRemoveReq : UUIDPacket
{
    public ItemEquipRemoveReq() { }

    public ItemEquipRemoveReq(int uuid) : base(uuid) { }

    public ItemEquipRemoveReq(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.ItemEquipRemove;
}

/// <summary>ID 411 (Part 2.5): the result byte only.</summary>
public class ItemEquipRemoveRes : ResultPacket
{
    public ItemEquipRemoveRes() { }

    public ItemEquipRemoveRes(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.ItemEquipRemove;
}
