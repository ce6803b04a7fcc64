/*
 * Defines the request to operate a field object, which holds just the object's four-byte UUID, and
 * its reply under the same message ID.
 */
namespace Network;

/// <summary>ID 340 (Part 2.5): operate a field object.</summary>
public class FieldObjectActionReq : Packet
{
    public int objUUID;

    public FieldObjectActionReq() { }

    public FieldObjectActionReq(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.FieldObjectAction;

    public override void SerializeTo(PacketWriter writer) => writer.Write(objUUID);

    public override void DeserializeFrom(ref PacketReader reader)
    {
        reader.Read(ref objUUID);
    }
}

/// <summary>ID 340 (Part 2.5): the result byte only.</summary>
public class FieldObjectActionRes : ResultPacket
{
    public FieldObjectActionRes() { }

    public FieldObjectActionRes(byte[] bytes) { Deserialize(bytes); }

    /// <summary>
    /// The one-byte encoding is inherited from ResultPacket; the ID must be supplied here because
    /// the base getter throws.
    /// </summary>
    public override ushort ID => PacketID.FieldObjectAction;
}
