using System.Buffers.Binary;

namespace Network;

/// <summary>
/// The frame around one message (Part 2.2): u16 message ID, u16 payload length, then the payload, all
/// little-endian; no checksum, sequence number or request identifier. Pure helpers over bytes for the
/// connection layers; reading and writing the stream is theirs.
/// </summary>
public static class PacketFrame
{
    public const int HeaderSize = 4;

    /// <summary>Largest payload a frame can carry.</summary>
    public const int MaxPayloadLength = ushort.MaxValue;

    /// <summary>A new array holding the whole frame of <paramref name="packet"/>. Throws when the payload exceeds 65,535 bytes.</summary>
    public static byte[] Encode(Packet packet)
    {
        var writer = new PacketWriter(64);
        Encode(packet, writer);
        return writer.ToArray();
    }

    /// <summary>Appends the frame of <paramref name="packet"/> to <paramref name="writer"/>. Throws when the payload exceeds 65,535 bytes.</summary>
    public static void Encode(Packet packet, PacketWriter writer)
    {
        int start = writer.Length;
        writer.Write(packet.ID);
        writer.Write((ushort)0);
        packet.SerializeTo(writer);
        int length = writer.Length - start - HeaderSize;
        if (length > MaxPayloadLength)
            throw new ArgumentException($"payload of {length} bytes does not fit a frame", nameof(packet));
        writer.PatchUInt16(start + 2, (ushort)length);
    }

    /// <summary>Reads the header at the start of <paramref name="buffer"/>; false when fewer than 4 bytes are there.</summary>
    public static bool TryReadHeader(ReadOnlySpan<byte> buffer, out ushort id, out ushort length)
    {
        if (buffer.Length < HeaderSize)
        {
            id = 0;
            length = 0;
            return false;
        }
        id = BinaryPrimitives.ReadUInt16LittleEndian(buffer);
        length = BinaryPrimitives.ReadUInt16LittleEndian(buffer.Slice(2));
        return true;
    }

    /// <summary>
    /// Cuts one complete frame from the start of <paramref name="buffer"/>: its ID, its payload (a slice, not a copy)
    /// and the frame's total size. False, with nothing cut, while the frame is incomplete.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> buffer, out ushort id, out ReadOnlySpan<byte> payload, out int frameSize)
    {
        payload = default;
        frameSize = 0;
        if (!TryReadHeader(buffer, out id, out ushort length) || buffer.Length - HeaderSize < length)
            return false;
        payload = buffer.Slice(HeaderSize, length);
        frameSize = HeaderSize + length;
        return true;
    }
}
