/*
 * Carries a character creation request and its reply, both under the same packet ID. The request
 * writes two strings and then two bytes, and reads them back in that same order. The reply adds no
 * fields to its base class.
 */
namespace Network;

/// <summary>ID 10 (Part 2.4): create the character. <see cref="face"/> and <see cref="hair"/> start at 1.</summary>
public class PlayerCreate : Packet
{
    public string backendID = "";
    public string playerName = "";
    public byte face = 1;
    public byte hair = 1;

    public PlayerCreate() { }

    public PlayerCreate(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.PlayerCreate;

    public override void SerializeTo(PacketWriter writer)
    {
        // Nothing here marks where a field begins, so this order must match DeserializeFrom
        // exactly. Swapping face and hair on one side would exchange the two values without an
        // error, since both are single bytes.
        writer.Write(backendID);
        writer.Write(playerName);
        writer.Write(face);
        writer.Write(hair);
    }

    public override void DeserializeFrom(ref PacketReader reader)
    {
        reader.Read(ref backendID);
        reader.Read(ref playerName);
        reader.Read(ref face);
        reader.Read(ref hair);
    }
}

/// <summary>ID 10 (Part 2.4): the result byte only.</summary>
public class PlayerCreateRes : ResultPacket
{
    public PlayerCreateRes() { }

    public PlayerCreateRes(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.PlayerCreate;
}
