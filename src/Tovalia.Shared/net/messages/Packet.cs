using System.Buffers.Binary;
using System.Text;

namespace Network;

/// <summary>
/// Base of every message and record of the protocol.
/// <para>
/// A concrete class supplies <see cref="ID"/> (0 for records), its encoder <see cref="SerializeTo"/>
/// and its decoder <see cref="DeserializeFrom"/>; the protocol's <see cref="Serialize()"/> and
/// <see cref="Deserialize(byte[])"/> are built on them. Decoders read from a span through a
/// <see cref="PacketReader"/>, so a list decodes each element from its own position 0 without copying the
/// rest of the buffer, and nothing ever throws on short or hostile input.
/// </para>
/// <para>
/// Static field decoders take the value by <c>ref</c> (the protocol writes <c>out</c>): C# must assign an
/// <c>out</c> parameter, and the contract is that a decoder lacking bytes leaves the value unchanged,
/// so a field that does not fit keeps its default (e.g. <c>PlayerCreate.face</c> stays 1).
/// </para>
/// </summary>
public abstract class Packet
{
    /// <summary>The message ID the frame carries; records that only appear inside other messages answer 0.</summary>
    public virtual ushort ID => 0;

    /// <summary>The payload: the fields in wire order, without ID or length.</summary>
    public virtual byte[] Serialize()
    {
        var writer = new PacketWriter();
        SerializeTo(writer);
        return writer.ToArray();
    }

    /// <summary>
    /// Decodes the fields in wire order from the start of <paramref name="bytes"/>; returns the bytes consumed
    /// (the final read position). Never throws; null reads as empty. When the payload is short, the fields from
    /// the first one that does not fit onward keep their values and the position stops advancing.
    /// </summary>
    public virtual int Deserialize(byte[] bytes) => Deserialize(new ReadOnlySpan<byte>(bytes));

    /// <summary>As <see cref="Deserialize(byte[])"/>, over a span (no copy).</summary>
    public int Deserialize(ReadOnlySpan<byte> bytes)
    {
        var reader = new PacketReader(bytes);
        DeserializeFrom(ref reader);
        return reader.Position;
    }

    /// <summary>
    /// Not part of the protocol, for a receiver that rejects malformed input (the server): decodes like
    /// <see cref="Deserialize(ReadOnlySpan{byte})"/> and returns true only when every field fit and no byte was left
    /// over. On false the packet is partly decoded and should be discarded; lists stop at the first element that
    /// runs short instead of appending the rest as defaults, so a hostile count allocates nothing.
    /// </summary>
    public bool TryDeserializeExact(ReadOnlySpan<byte> bytes)
    {
        var reader = new PacketReader(bytes, strict: true);
        DeserializeFrom(ref reader);
        return !reader.Failed && reader.Position == bytes.Length;
    }

    /// <inheritdoc cref="TryDeserializeExact(ReadOnlySpan{byte})"/>
    public bool TryDeserializeExact(byte[] bytes) => TryDeserializeExact(new ReadOnlySpan<byte>(bytes));

    /// <summary>Appends this packet's payload (its fields in wire order) to <paramref name="writer"/>.</summary>
    public abstract void SerializeTo(PacketWriter writer);

    /// <summary>Reads this packet's fields in wire order from <paramref name="reader"/>, whose position 0 is the packet's first byte.</summary>
    public abstract void DeserializeFrom(ref PacketReader reader);

    /// <summary>Decodes <paramref name="record"/> starting at <paramref name="index"/> of <paramref name="bytes"/>; returns the position after it.</summary>
    protected static int DeserializeRecord(Packet record, ReadOnlySpan<byte> bytes, int index)
    {
        if ((uint)index > (uint)bytes.Length) return index;
        return index + record.Deserialize(bytes.Slice(index));
    }

    // ---------------------------------------------------------------- static encoders

    public static byte[] Serialize(byte value) => [value];

    public static byte[] Serialize(bool value) => [value ? (byte)1 : (byte)0];

    public static byte[] Serialize(ushort value)
    {
        var bytes = new byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(bytes, value);
        return bytes;
    }

    public static byte[] Serialize(int value)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, value);
        return bytes;
    }

    public static byte[] Serialize(long value)
    {
        var bytes = new byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(bytes, value);
        return bytes;
    }

    public static byte[] Serialize(float value)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(bytes, value);
        return bytes;
    }

    /// <summary>u16 UTF-8 byte count, then the bytes (no terminator). Throws past 65,535 bytes (see <see cref="PacketWriter.Write(string)"/>).</summary>
    public static byte[] Serialize(string value)
    {
        var writer = new PacketWriter(2 + (value?.Length ?? 0) * 3);
        writer.Write(value);
        return writer.ToArray();
    }

    /// <summary>u16 element count, then each element's own encoding in list order.</summary>
    public static byte[] Serialize<T>(List<T> list) where T : Packet
    {
        var writer = new PacketWriter();
        writer.WriteList(list);
        return writer.ToArray();
    }

    /// <summary>A new array holding the bytes of <paramref name="a"/> followed by those of <paramref name="b"/> (null reads as empty).</summary>
    public static byte[] ConcatBytes(byte[] a, byte[] b)
    {
        a ??= [];
        b ??= [];
        var result = new byte[a.Length + b.Length];
        a.CopyTo(result, 0);
        b.CopyTo(result, a.Length);
        return result;
    }

    // ---------------------------------------------------------------- static decoders
    // Contract: if fewer bytes remain from index to the end than the value needs, return false and
    // leave value and index unchanged; otherwise store the value, advance index, return true.
    // An index outside the input counts as no bytes remaining.

    private static bool Has(ReadOnlySpan<byte> bytes, int index, int size)
        => index >= 0 && index <= bytes.Length && bytes.Length - index >= size;

    public static bool Deserialize(ref byte value, ref int index, ReadOnlySpan<byte> bytes)
    {
        if (!Has(bytes, index, 1)) return false;
        value = bytes[index];
        index += 1;
        return true;
    }

    public static bool Deserialize(ref bool value, ref int index, ReadOnlySpan<byte> bytes)
    {
        if (!Has(bytes, index, 1)) return false;
        value = bytes[index] != 0;
        index += 1;
        return true;
    }

    public static bool Deserialize(ref ushort value, ref int index, ReadOnlySpan<byte> bytes)
    {
        if (!Has(bytes, index, 2)) return false;
        value = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(index));
        index += 2;
        return true;
    }

    public static bool Deserialize(ref int value, ref int index, ReadOnlySpan<byte> bytes)
    {
        if (!Has(bytes, index, 4)) return false;
        value = BinaryPrimitives.ReadInt32LittleEndian(bytes.Slice(index));
        index += 4;
        return true;
    }

    public static bool Deserialize(ref uint value, ref int index, ReadOnlySpan<byte> bytes)
    {
        if (!Has(bytes, index, 4)) return false;
        value = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(index));
        index += 4;
        return true;
    }

    public static bool Deserialize(ref long value, ref int index, ReadOnlySpan<byte> bytes)
    {
        if (!Has(bytes, index, 8)) return false;
        value = BinaryPrimitives.ReadInt64LittleEndian(bytes.Slice(index));
        index += 8;
        return true;
    }

    public static bool Deserialize(ref float value, ref int index, ReadOnlySpan<byte> bytes)
    {
        if (!Has(bytes, index, 4)) return false;
        value = BinaryPrimitives.ReadSingleLittleEndian(bytes.Slice(index));
        index += 4;
        return true;
    }

    /// <summary>u16 count n, then n bytes of UTF-8 (invalid sequences become U+FFFD). Needs 2 + n bytes.</summary>
    public static bool Deserialize(ref string value, ref int index, ReadOnlySpan<byte> bytes)
    {
        if (!Has(bytes, index, 2)) return false;
        int n = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(index));
        if (bytes.Length - index - 2 < n) return false;
        value = n == 0 ? string.Empty : RecentText.Decode(bytes.Slice(index + 2, n));
        index += 2 + n;
        return true;
    }

    /// <summary>
    /// List decoder: needs the 2-byte count c; then c new elements are appended to the existing
    /// <paramref name="list"/> (never replaced or cleared; a null list is replaced by a new one), each decoding
    /// itself from its own position 0 (a slice at the current position, not a copy). A truncated element still
    /// returns the position it reached (see <see cref="PacketReader.Read{T}(ref List{T})"/>). Linear in the payload
    /// size; a hostile count allocates nothing up front.
    /// </summary>
    public static bool Deserialize<T>(ref List<T> list, ref int index, ReadOnlySpan<byte> bytes) where T : Packet, new()
    {
        if (index < 0 || index > bytes.Length) return false;
        var reader = new PacketReader(bytes.Slice(index));
        if (!reader.Read(ref list)) return false;
        index += reader.Position;
        return true;
    }

    // byte[] forms of the decoders, as the protocol names them; null reads as empty.

    public static bool Deserialize(ref byte value, ref int index, byte[] bytes) => Deserialize(ref value, ref index, new ReadOnlySpan<byte>(bytes));
    public static bool Deserialize(ref bool value, ref int index, byte[] bytes) => Deserialize(ref value, ref index, new ReadOnlySpan<byte>(bytes));
    public static bool Deserialize(ref ushort value, ref int index, byte[] bytes) => Deserialize(ref value, ref index, new ReadOnlySpan<byte>(bytes));
    public static bool Deserialize(ref int value, ref int index, byte[] bytes) => Deserialize(ref value, ref index, new ReadOnlySpan<byte>(bytes));
    public static bool Deserialize(ref uint value, ref int index, byte[] bytes) => Deserialize(ref value, ref index, new ReadOnlySpan<byte>(bytes));
    public static bool Deserialize(ref long value, ref int index, byte[] bytes) => Deserialize(ref value, ref index, new ReadOnlySpan<byte>(bytes));
    public static bool Deserialize(ref float value, ref int index, byte[] bytes) => Deserialize(ref value, ref index, new ReadOnlySpan<byte>(bytes));
    public static bool Deserialize(ref string value, ref int index, byte[] bytes) => Deserialize(ref value, ref index, new ReadOnlySpan<byte>(bytes));
    public static bool Deserialize<T>(ref List<T> list, ref int index, byte[] bytes) where T : Packet, new() => Deserialize(ref list, ref index, new ReadOnlySpan<byte>(bytes));
}
