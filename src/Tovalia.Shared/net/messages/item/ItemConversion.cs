namespace Network;

/// <summary>ID 416 (Part 2.5): convert an item into money (payload: <c>uuid</c> i32).</summary>
public class ItemConversionReq : UUIDPacket
{
    public ItemConversionReq() { }

    public ItemConversionReq(int uuid) : base(uuid) { }

    public ItemConversionReq(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.ItemConversion;
}

/// <summary>ID 416 (Part 2.5): the player's money after the conversion.</summary>
public class ItemConversionRes : ResultPacket
{
    public int money;

    public ItemConversionRes() { }

    public ItemConversionRes(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.ItemConversion;

    public override void SerializeTo(PacketWriter writer)
    {
        base.SerializeTo(writer);
        writer.Write(money);
    }

    public override void DeserializeFrom(ref PacketReader reader)
    {
        base.DeserializeFrom(ref reader);
        reader.Read(ref money);
    }
}
