namespace Network;

/// <summary>ID 330 (Part 2.5): found a town with its building.</summary>
public class FieldCreateTownReq : Packet
{
    public ushort objectID;
    public int posX;
    public int posY;
    public string name = "";

    public FieldCreateTownReq() { }

    public FieldCreateTownReq(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.FieldCreateTown;

    public override void SerializeTo(PacketWriter writer)
    {
        writer.Write(objectID);
        writer.Write(posX);
        writer.Write(posY);
        writer.Write(name);
    }

    public override int Deserialize(ReadOnlySpan<byte> bytes)
    {
        int index = 0;
        Deserialize(ref objectID, ref index, bytes);
        Deserialize(ref posX, ref index, bytes);
        Deserialize(ref posY, ref index, bytes);
        Deserialize(ref name, ref index, bytes);
        return index;
    }
}

/// <summary>ID 330 (Part 2.5): the new town.</summary>
public class FieldCreateTownRes : ResultPacket
{
    public int townUUID;
    public string townName = "";

    public FieldCreateTownRes() { }

    public FieldCreateTownRes(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.FieldCreateTown;

    public override void SerializeTo(PacketWriter writer)
    {
        base.SerializeTo(writer);
        writer.Write(townUUID);
        writer.Write(townName);
    }

    public override int Deserialize(ReadOnlySpan<byte> bytes)
    {
        int index = base.Deserialize(bytes);
        Deserialize(ref townUUID, ref index, bytes);
        Deserialize(ref townName, ref index, bytes);
        return index;
    }
}
