namespace Network;

/// <summary>ID 410 (Part 2.5): use (or equip) an item (payload: <c>uuid</c> i32).</summary>
public class ItemUseReq : UUIDPacket
{
    public ItemUseReq() { }

    public ItemUseReq(int uuid) : base(uuid) { }

    public ItemUseReq(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.ItemUse;
}

/// <summary>ID 410 (Part 2.5): the result byte only.</summary>
public class ItemUseRes : ResultPacket
{
    public ItemUseRes() { }

    public ItemUseRes(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.ItemUse;
}
