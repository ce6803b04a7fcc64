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

    public override void DeserializeFrom(ref PacketReader reader)
    {
        reader.Read(ref posX);
        reader.Read(ref posY);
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

    public override void DeserializeFrom(ref PacketReader reader)
    {
        reader.Read(ref stamina);
    }
}
