namespace Network;

/// <summary>ID 340 (Part 2.5): operate a field object.</summary>
public class FieldObjectActionReq : Packet
{
    public int objUUID;

    public FieldObjectActionReq() { }

    public FieldObjectActionReq(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.FieldObjectAction;

    public override void SerializeTo(PacketWriter writer) => writer.Write(objUUID);

    public override int Deserialize(ReadOnlySpan<byte> bytes)
    {
        int index = 0;
        Deserialize(ref objUUID, ref index, bytes);
        return index;
    }
}

/// <summary>ID 340 (Part 2.5): the result byte only.</summary>
public class FieldObjectActionRes : ResultPacket
{
    public FieldObjectActionRes() { }

    public FieldObjectActionRes(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.FieldObjectAction;
}
