namespace Network;

/// <summary>ID 51700 (Part 2.6): the state of the enemies that moved or changed.</summary>
public class EnemyMoveEvent : Packet
{
    public List<EnemyInfoPacket> moveList = [];

    public EnemyMoveEvent() { }

    public EnemyMoveEvent(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.EnemyMoveEvent;

    public override void SerializeTo(PacketWriter writer) => writer.WriteList(moveList);

    public override void DeserializeFrom(ref PacketReader reader)
    {
        reader.Read(ref moveList);
    }
}
