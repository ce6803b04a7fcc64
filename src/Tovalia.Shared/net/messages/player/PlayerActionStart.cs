namespace Network;

/// <summary>ID 20 (Part 2.4): start an action; <see cref="type"/> is an <c>eActionType</c> value (Part 1.2). No client flow sends it.</summary>
public class PlayerActionStartReq : Packet
{
    public byte type;

    public PlayerActionStartReq() { }

    public PlayerActionStartReq(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.PlayerActionStart;

    public override void SerializeTo(PacketWriter writer) => writer.Write(type);

    public override void DeserializeFrom(ref PacketReader reader)
    {
        reader.Read(ref type);
    }
}

/// <summary>ID 20 (Part 2.4): the result byte only.</summary>
public class PlayerActionStartRes : ResultPacket
{
    public PlayerActionStartRes() { }

    public PlayerActionStartRes(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.PlayerActionStart;
}
