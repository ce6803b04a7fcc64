namespace Network;

/// <summary>ID 30 (Part 2.4): attack an enemy. Base of <see cref="PlayerFObjAttackReq"/>.</summary>
public class PlayerEnemyAttackReq : Packet
{
    public int targetUUID;

    public PlayerEnemyAttackReq() { }

    public PlayerEnemyAttackReq(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.PlayerEnemyAttack;

    public override void SerializeTo(PacketWriter writer) => writer.Write(targetUUID);

    public override void DeserializeFrom(ref PacketReader reader)
    {
        reader.Read(ref targetUUID);
    }
}

/// <summary>ID 30 (Part 2.4): the result byte only.</summary>
public class PlayerEnemyAttackRes : ResultPacket
{
    public PlayerEnemyAttackRes() { }

    public PlayerEnemyAttackRes(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.PlayerEnemyAttack;
}

/// <summary>ID 40 (Part 2.4): attack a field object; same layout as <see cref="PlayerEnemyAttackReq"/>.</summary>
public class PlayerFObjAttackReq : PlayerEnemyAttackReq
{
    public PlayerFObjAttackReq() { }

    public PlayerFObjAttackReq(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.PlayerFObjAttack;
}

/// <summary>ID 40 (Part 2.4): the result byte only.</summary>
public class PlayerFObjAttackRes : ResultPacket
{
    public PlayerFObjAttackRes() { }

    public PlayerFObjAttackRes(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.PlayerFObjAttack;
}
