namespace Network;

/// <summary>ID 600 (Part 2.5): craft from a recipe with bag items as materials.</summary>
public class CraftItemReq : Packet
{
    /// <summary>1 for a craft with the power-up, 0 for a normal craft.</summary>
    public byte powerUp;
    /// <summary>The recipe's <c>id</c> (item craft master).</summary>
    public ushort craftID;
    public List<CraftMaterialPacket> materials = [];

    public CraftItemReq() { }

    public CraftItemReq(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.CraftItem;

    public override void SerializeTo(PacketWriter writer)
    {
        writer.Write(powerUp);
        writer.Write(craftID);
        writer.WriteList(materials);
    }

    public override void DeserializeFrom(ref PacketReader reader)
    {
        reader.Read(ref powerUp);
        reader.Read(ref craftID);
        reader.Read(ref materials);
    }
}

/// <summary>ID 600 (Part 2.5): the crafted item, one <see cref="ItemPacket"/> with no count before it (<c>itemID</c> 0: the craft failed).</summary>
public class CraftItemRes : ResultPacket
{
    public ItemPacket item = new();

    public CraftItemRes() { }

    public CraftItemRes(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.CraftItem;

    public override void SerializeTo(PacketWriter writer)
    {
        base.SerializeTo(writer);
        writer.Write(item);
    }

    public override void DeserializeFrom(ref PacketReader reader)
    {
        base.DeserializeFrom(ref reader);
        reader.Read(item);
    }
}
