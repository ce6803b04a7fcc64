/*
 * Defines the request to place a field object, with its ID, position and free text, and a reply
 * that only tells the outcome; both use one message ID.
 */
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
        // Empty or null text still writes a two-byte count of 0, so the smallest request is 2 + 4
        // + 4 + 2 = 12 bytes.
        writer.Write(subText);
    }

    public override void DeserializeFrom(ref PacketReader reader)
    {
        reader.Read(ref objectID);
        reader.Read(ref posX);
        reader.Read(ref posY);
        reader.Read(ref subText);
    }
}

/// <summary>ID 320 (Part 2.5): the result byte only.</summary>
public class FieldObjectCreateRes : ResultPacket
{
    public FieldObjectCreateRes() { }

    public FieldObjectCreateRes(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.FieldObjectCreate;
}
