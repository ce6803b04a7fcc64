namespace Network;

/// <summary>
/// Base of every response (Part 2.1): one field <see cref="result"/>, written as one byte before the
/// subclass's own fields. <c>WorldInfoRes</c> (with <c>WorldInfoEvent</c>) and <c>OtherPlayerAvatarRes</c>
/// override both directions to leave the byte off the wire; their <see cref="result"/> stays <see cref="ResultCode.Success"/>.
/// </summary>
public class ResultPacket : Packet
{
    public ResultCode result;

    public ResultPacket() { }

    public ResultPacket(byte[] bytes) { Deserialize(bytes); }

    /// <summary>A plain <see cref="ResultPacket"/> has no ID of its own: asking for it is an error.</summary>
    public override ushort ID => throw new NotImplementedException("ResultPacket has no message ID of its own");

    public override void SerializeTo(PacketWriter writer) => writer.Write((byte)result);

    /// <summary>Reads the result byte; the position after it is 1 (0 when the input is empty).</summary>
    public override void DeserializeFrom(ref PacketReader reader)
    {
        byte code = (byte)result;
        if (reader.Read(ref code)) result = (ResultCode)code;
    }
}
