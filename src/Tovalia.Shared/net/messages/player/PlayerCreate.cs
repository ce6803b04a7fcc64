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
        writer.Write(backendID);
        writer.Write(playerName);
        writer.Write(face);
        writer.Write(hair);
    }

    public override int Deserialize(ReadOnlySpan<byte> bytes)
    {
        int index = 0;
        Deserialize(ref backendID, ref index, bytes);
        Deserialize(ref playerName, ref index, bytes);
        Deserialize(ref face, ref index, bytes);
        Deserialize(ref hair, ref index, bytes);
        return index;
    }
}

/// <summary>ID 10 (Part 2.4): the result byte only.</summary>
public class PlayerCreateRes : ResultPacket
{
    public PlayerCreateRes() { }

    public PlayerCreateRes(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.PlayerCreate;
}
