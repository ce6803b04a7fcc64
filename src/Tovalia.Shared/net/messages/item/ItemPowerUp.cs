namespace Network;

/// <summary>ID 418 (Part 2.5): enhance an item (payload: <c>uuid</c> i32).</summary>
public class ItemPowerUpReq : UUIDPacket
{
    public ItemPowerUpReq() { }

    public ItemPowerUpReq(int uuid) : base(uuid) { }

    public ItemPowerUpReq(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.ItemPowerUp;
}

/// <summary>ID 418 (Part 2.5): the result byte only.</summary>
public class ItemPowerUpRes : ResultPacket
{
    public ItemPowerUpRes() { }

    public ItemPowerUpRes(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.ItemPowerUp;
}
