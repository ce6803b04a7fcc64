namespace Network;

/// <summary>ID 1 (Part 2.4): not a <see cref="ResultPacket"/>; one i32 <see cref="result"/>. No client flow uses it.</summary>
public class TestPacketRes : Packet
{
    public int result;

    public TestPacketRes() { }

    public TestPacketRes(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.Test;

    public override void SerializeTo(PacketWriter writer) => writer.Write(result);

    public override void DeserializeFrom(ref PacketReader reader)
    {
        reader.Read(ref result);
    }
}
