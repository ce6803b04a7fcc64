namespace Network;

/// <summary>
/// The character's looks (Part 2.3): a value record, not a <see cref="Packet"/>; messages write its fields
/// inline. <c>PlayerLoginRes</c> and <c>OtherPlayerAvatarRes</c> carry all four bytes,
/// <c>PlayerAvatarChangeReq</c> and <c>OtherAvatarChangeEvent</c> only the first three (no <see cref="head"/>).
/// </summary>
public sealed class PlayerAvatarData
{
    public byte hair;
    public byte hairColor;
    public byte face;
    public byte head;

    /// <summary>Bytes of the full record.</summary>
    public const int Size = 4;

    /// <summary>Bytes of the short record without <see cref="head"/>.</summary>
    public const int SizeWithoutHead = 3;

    public PlayerAvatarData Clone() => (PlayerAvatarData)MemberwiseClone();

    internal void SerializeTo(PacketWriter writer, bool withHead)
    {
        writer.Write(hair);
        writer.Write(hairColor);
        writer.Write(face);
        if (withHead) writer.Write(head);
    }

    internal void DeserializeFrom(ref PacketReader reader, bool withHead)
    {
        reader.Read(ref hair);
        reader.Read(ref hairColor);
        reader.Read(ref face);
        if (withHead) reader.Read(ref head);
    }
}
