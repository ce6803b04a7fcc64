namespace Network;

/// <summary>ID 12 (Part 2.4): the tile the player stands on.</summary>
public class PlayerMove : Packet
{
    public int posX;
    public int posY;

    public PlayerMove() { }

    public PlayerMove(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.PlayerMove;

    public override void SerializeTo(PacketWriter writer)
    {
        writer.Write(posX);
        writer.Write(posY);
    }

    public override int Deserialize(ReadOnlySpan<byte> bytes)
    {
        int index = 0;
        Deserialize(ref posX, ref index, bytes);
        Deserialize(ref posY, ref index, bytes);
        return index;
    }
}

/// <summary>ID 12 (Part 2.4): not a <see cref="ResultPacket"/>, no result byte; the player's stamina as the server counts it.</summary>
public class PlayerMoveRes : Packet
{
    public byte stamina;

    public PlayerMoveRes() { }

    public PlayerMoveRes(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.PlayerMove;

    public override void SerializeTo(PacketWriter writer) => writer.Write(stamina);

    public override int Deserialize(ReadOnlySpan<byte> bytes)
    {
        int index = 0;
        Deserialize(ref stamina, ref index, bytes);
        return index;
    }
}
