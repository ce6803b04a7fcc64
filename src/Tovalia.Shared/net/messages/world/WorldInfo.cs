namespace Network;

/// <summary>ID 200 (Part 2.4): ask for the world's clock; no fields. Answered by <see cref="WorldInfoRes"/> with ID 100.</summary>
public class WorldInfo : ZeroPacket
{
    public WorldInfo() { }

    public WorldInfo(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.WorldInfo;
}

/// <summary>
/// ID 100, not 200 (Part 2.4; shared with <see cref="OtherPlayerAvatarRes"/>): the world's clock, experience and
/// weather. Derives from <see cref="ResultPacket"/> but carries no result byte: <c>result</c> stays
/// <see cref="ResultCode.Success"/>. Base of <see cref="WorldInfoEvent"/>.
/// </summary>
public class WorldInfoRes : ResultPacket
{
    /// <summary>Game time in milliseconds (Part 5.3).</summary>
    public long worldTime;
    public int worldExp;
    /// <summary>An <c>eWeather</c> value (Part 1.2).</summary>
    public byte weather;

    public WorldInfoRes() { }

    public WorldInfoRes(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.OtherPlayerAvatar;

    public override void SerializeTo(PacketWriter writer)
    {
        writer.Write(worldTime);
        writer.Write(worldExp);
        writer.Write(weather);
    }

    public override void DeserializeFrom(ref PacketReader reader)
    {
        reader.Read(ref worldTime);
        reader.Read(ref worldExp);
        reader.Read(ref weather);
    }
}
