using System.Buffers.Binary;
using System.Text;

namespace Network;

/// <summary>
/// A growable little-endian byte buffer that message encoders write their fields into (Part 2.1 encodings).
/// <see cref="Packet.Serialize()"/> uses one per call; a framing layer may reuse one across messages
/// (<see cref="Clear"/>) to encode without intermediate arrays. Not thread-safe.
/// </summary>
public sealed class PacketWriter
{
    /// <summary>Largest text byte count and list element count a 16-bit count can carry.</summary>
    public const int MaxCount = ushort.MaxValue;

    private byte[] buffer_;
    private int length_;

    public PacketWriter(int capacity = 64)
    {
        buffer_ = new byte[Math.Max(capacity, 4)];
    }

    /// <summary>Number of bytes written so far.</summary>
    public int Length => length_;

    /// <summary>The bytes written so far (valid until the next write).</summary>
    public ReadOnlySpan<byte> WrittenSpan => new(buffer_, 0, length_);

    /// <summary>A new array holding the bytes written so far.</summary>
    public byte[] ToArray() => length_ == 0 ? [] : WrittenSpan.ToArray();

    /// <summary>Forgets the written bytes, keeping the buffer.</summary>
    public void Clear() => length_ = 0;

    /// <summary>Reserves <paramref name="count"/> bytes at the end and returns them for the caller to fill.</summary>
    public Span<byte> Advance(int count)
    {
        if (buffer_.Length - length_ < count)
        {
            int size = Math.Max(buffer_.Length * 2, length_ + count);
            Array.Resize(ref buffer_, size);
        }
        var span = new Span<byte>(buffer_, length_, count);
        length_ += count;
        return span;
    }

    /// <summary>Overwrites two bytes at <paramref name="offset"/> with <paramref name="value"/> (little-endian).</summary>
    public void PatchUInt16(int offset, ushort value)
    {
        if (offset < 0 || offset > length_ - 2) throw new ArgumentOutOfRangeException(nameof(offset));
        BinaryPrimitives.WriteUInt16LittleEndian(buffer_.AsSpan(offset), value);
    }

    public void Write(byte value) => Advance(1)[0] = value;

    public void Write(bool value) => Advance(1)[0] = value ? (byte)1 : (byte)0;

    public void Write(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Advance(2), value);

    public void Write(int value) => BinaryPrimitives.WriteInt32LittleEndian(Advance(4), value);

    public void Write(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Advance(4), value);

    public void Write(long value) => BinaryPrimitives.WriteInt64LittleEndian(Advance(8), value);

    public void Write(float value) => BinaryPrimitives.WriteSingleLittleEndian(Advance(4), value);

    /// <summary>
    /// Writes the UTF-8 byte count as u16, then the bytes. Null is written as the empty text.
    /// A text of more than 65,535 UTF-8 bytes is a caller error (Part 2.1) and throws
    /// <see cref="ArgumentOutOfRangeException"/> rather than writing a count that would corrupt the stream.
    /// </summary>
    public void Write(string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            Write((ushort)0);
            return;
        }
        int n = Encoding.UTF8.GetByteCount(value);
        if (n > MaxCount)
            throw new ArgumentOutOfRangeException(nameof(value), $"text of {n} UTF-8 bytes exceeds the 16-bit count");
        Write((ushort)n);
        Encoding.UTF8.GetBytes(value, Advance(n));
    }

    /// <summary>Writes one record's fields (its own encoder), with no count or length before it.</summary>
    public void Write(Packet record) => record.SerializeTo(this);

    /// <summary>
    /// Writes the element count as u16, then each element's encoding in list order. Null is the empty list.
    /// More than 65,535 elements, or a null element, is a caller error and throws.
    /// </summary>
    public void WriteList<T>(List<T>? list) where T : Packet
    {
        if (list is null)
        {
            Write((ushort)0);
            return;
        }
        if (list.Count > MaxCount)
            throw new ArgumentOutOfRangeException(nameof(list), $"list of {list.Count} elements exceeds the 16-bit count");
        Write((ushort)list.Count);
        foreach (var element in list)
        {
            if (element is null) throw new ArgumentException("list holds a null element", nameof(list));
            element.SerializeTo(this);
        }
    }
}
