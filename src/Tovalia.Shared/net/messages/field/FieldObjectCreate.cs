namespace Network;

/// <summary>ID 320 (Part 2.5): place a field object.</summary>
public class FieldObjectCreateReq : Packet
{
    public ushort objectID;
    public int posX;
    public int posY;
    /// <summary>The object's free text; empty when none.</summary>
    public string subText = "";

    public FieldObjectCreateReq() { }

    public FieldObjectCreateReq(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.FieldObjectCreate;

    public override void SerializeTo(PacketWriter writer)
    {
        writer.Write(objectID);
        writer.Write(posX);
        writer.Write(posY);
        writer.Write(subText);
    }

    public override int Deserialize(ReadOnlySpan<byte> bytes)
    {
        int index = 0;
        Deserialize(ref objectID, ref index, bytes);
        Deserialize(ref posX, ref index, bytes);
        Deserialize(ref posY, ref index, bytes);
        Deserialize(ref subText, ref index, bytes);
        return index;
    }
}

/// <summary>ID 320 (Part 2.5): the result byte only.</summary>
public class FieldObjectCreateRes : ResultPacket
{
    public FieldObjectCreateRes() { }

    public FieldObjectCreateRes(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.FieldObjectCreate;
}
