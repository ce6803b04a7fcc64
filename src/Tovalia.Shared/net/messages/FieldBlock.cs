using System.Buffers.Binary;
using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Network;

/// <summary>
/// A run of fixed-size fields whose length the reader has already checked (see <see cref="PacketReader.TryBlock"/>),
/// read at constant offsets without a test per field. Offsets come from the record's own layout.
/// </summary>
public readonly ref struct FieldBlock
{
    private readonly ref readonly byte start_;
    private readonly int length_;

    internal FieldBlock(ref readonly byte start, int length)
    {
        start_ = ref start;
        length_ = length;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ushort U16(int at)
    {
        Debug.Assert(at >= 0 && at + 2 <= length_);
        var raw = Unsafe.ReadUnaligned<ushort>(in Unsafe.Add(ref Unsafe.AsRef(in start_), at));
        return BitConverter.IsLittleEndian ? raw : BinaryPrimitives.ReverseEndianness(raw);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int I32(int at)
    {
        Debug.Assert(at >= 0 && at + 4 <= length_);
        var raw = Unsafe.ReadUnaligned<int>(in Unsafe.Add(ref Unsafe.AsRef(in start_), at));
        return BitConverter.IsLittleEndian ? raw : BinaryPrimitives.ReverseEndianness(raw);
    }
}
