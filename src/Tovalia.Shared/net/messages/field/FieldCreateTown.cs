/*
 * Defines the exchange that founds a town: the request sends the building's object ID, position
 * and a name, and the response returns a result code with the town's UUID and name. Both use one
 * message ID, so the ID alone does not tell a request from a response.
 */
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

    public override void DeserializeFrom(ref PacketReader reader)
    {
        reader.Read(ref objectID);
        reader.Read(ref posX);
        reader.Read(ref posY);
        reader.Read(ref name);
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

    /// <summary>
    /// The town fields are written whatever the result is, so a response with an empty name still
    /// takes 1 + 4 + 2 = 7 bytes.
    /// </summary>
    public override void SerializeTo(PacketWriter writer)
    {
        base.SerializeTo(writer);
        writer.Write(townUUID);
        writer.Write(townName);
    }

    public override void DeserializeFrom(ref PacketReader reader)
    {
        base.DeserializeFrom(ref reader);
        reader.Read(ref townUUID);
        reader.Read(ref townName);
    }
}
