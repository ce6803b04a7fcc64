using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Network;

/// <summary>
/// A forward reader over one payload (a span: nothing is copied), used by every message decoder.
/// Each read follows the decoder contract (too few bytes: false, nothing changed). After the first
/// field that does not fit, <see cref="Failed"/> is set and every later read of this payload is skipped, so the
/// fields from that one onward keep their defaults and the position stops where the payload ran short.
/// </summary>
public ref struct PacketReader
{
    private readonly ReadOnlySpan<byte> bytes_;
    private readonly bool strict_;
    private int position_;
    private bool failed_;

    /// <param name="bytes">The payload; position 0 is the first byte of the packet.</param>
    /// <param name="strict">
    /// For input that will be rejected when it is malformed (see <see cref="Packet.TryDeserializeExact(ReadOnlySpan{byte})"/>):
    /// a list stops appending at the first element that runs short instead of appending the rest as defaults,
    /// so a hostile count costs nothing.
    /// </param>
    public PacketReader(ReadOnlySpan<byte> bytes, bool strict = false)
    {
        bytes_ = bytes;
        strict_ = strict;
        position_ = 0;
        failed_ = false;
    }

    /// <summary>True for a reader that stops lists at the first short element.</summary>
    public readonly bool Strict => strict_;

    /// <summary>The bytes consumed so far.</summary>
    public readonly int Position => position_;

    /// <summary>True once a field did not fit; later reads do nothing.</summary>
    public readonly bool Failed => failed_;

    /// <summary>Bytes left after <see cref="Position"/>.</summary>
    public readonly int Remaining => bytes_.Length - position_;

    // The hot path: position_ stays within [0, length] by construction, so one length test per field
    // (the same contract as Packet's static decoders: too few bytes, nothing changes) and then an unaligned
    // load with no second bounds check.

    private bool Fail()
    {
        failed_ = true;
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private readonly bool Fits(int size) => !failed_ && bytes_.Length - position_ >= size;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private T Load<T>(int size) where T : unmanaged
    {
        var value = Unsafe.ReadUnaligned<T>(ref Unsafe.Add(ref MemoryMarshal.GetReference(bytes_), position_));
        position_ += size;
        return value;
    }

    /// <summary>
    /// The next <paramref name="size"/> bytes as one block of fixed-size fields, with a single length test: true and
    /// the position past them when they all fit; false with nothing read otherwise, and the caller then reads the
    /// same fields one by one, so a short payload keeps the per-field contract. The hot records of the large lists
    /// (tiles, field objects, moves) read this way.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryBlock(int size, out FieldBlock block)
    {
        if (!Fits(size))
        {
            block = default;
            return false;
        }
        block = new FieldBlock(in Unsafe.Add(ref MemoryMarshal.GetReference(bytes_), position_), size);
        position_ += size;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Read(ref byte value)
    {
        if (!Fits(1)) return Fail();
        value = Load<byte>(1);
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Read(ref bool value)
    {
        if (!Fits(1)) return Fail();
        value = Load<byte>(1) != 0;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Read(ref ushort value)
    {
        if (!Fits(2)) return Fail();
        var raw = Load<ushort>(2);
        value = BitConverter.IsLittleEndian ? raw : BinaryPrimitives.ReverseEndianness(raw);
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Read(ref int value)
    {
        if (!Fits(4)) return Fail();
        var raw = Load<int>(4);
        value = BitConverter.IsLittleEndian ? raw : BinaryPrimitives.ReverseEndianness(raw);
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Read(ref uint value)
    {
        if (!Fits(4)) return Fail();
        var raw = Load<uint>(4);
        value = BitConverter.IsLittleEndian ? raw : BinaryPrimitives.ReverseEndianness(raw);
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Read(ref long value)
    {
        if (!Fits(8)) return Fail();
        var raw = Load<long>(8);
        value = BitConverter.IsLittleEndian ? raw : BinaryPrimitives.ReverseEndianness(raw);
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Read(ref float value)
    {
        if (!Fits(4)) return Fail();
        var raw = Load<int>(4);
        value = BitConverter.Int32BitsToSingle(BitConverter.IsLittleEndian ? raw : BinaryPrimitives.ReverseEndianness(raw));
        return true;
    }

    /// <summary>u16 byte count n, then n bytes of UTF-8 (see <see cref="Packet.Deserialize(ref string, ref int, ReadOnlySpan{byte})"/>).</summary>
    public bool Read(ref string value)
    {
        if (!Fits(2)) return Fail();
        int n = BinaryPrimitives.ReadUInt16LittleEndian(bytes_.Slice(position_));
        if (bytes_.Length - position_ - 2 < n) return Fail();
        value = n == 0 ? string.Empty : RecentText.Decode(bytes_.Slice(position_ + 2, n));
        position_ += 2 + n;
        return true;
    }

    /// <summary>
    /// One embedded record, decoded by its own decoder from the current position (its own position 0);
    /// the position advances by what it consumed. False when it ran short.
    /// </summary>
    /// <remarks>
    /// Decoders only read forward and never look at <see cref="Position"/>, so the record reads through this
    /// same reader: that is exactly a reader over the rest of the payload, without making one per record.
    /// </remarks>
    public bool Read(Packet record)
    {
        if (failed_) return false;
        record.DeserializeFrom(ref this);
        return !failed_;
    }

    /// <summary>
    /// The list decoder: the u16 count c (false and nothing changed when it does not fit), then c new
    /// elements appended to the existing <paramref name="list"/> (a null list is replaced by a new one), each
    /// decoded from its own position 0, that is from the current position onward (see <see cref="Read(Packet)"/>;
    /// nothing is copied, so decoding is linear in the payload size). An element that runs short keeps the fields
    /// it read and the position stays where it reached; the elements after it are still appended, with their
    /// defaults, and the reader is then <see cref="Failed"/>. Capacity is reserved only for what the bytes left
    /// can hold, so a hostile count allocates nothing up front. Returns true when the count was read.
    /// </summary>
    public bool Read<T>(ref List<T> list) where T : Packet, new() => Read<T, VirtualCodec<T>>(ref list);

    /// <summary>
    /// As <see cref="Read{T}(ref List{T})"/>, with the element's construction and decoder supplied by a struct
    /// <typeparamref name="TCodec"/>: the method is then compiled for that record alone, so the constructor and the
    /// decoder inline into the loop instead of one delegate and one virtual call per element. The hot lists use it.
    /// </summary>
    internal bool Read<T, TCodec>(ref List<T> list) where T : Packet where TCodec : struct, IRecordCodec<T>
    {
        if (failed_) return false;
        ushort count = 0;
        if (!Read(ref count)) return false;
        list ??= [];
        if (count == 0) return true;
        // Every record of the protocol takes at least 4 bytes.
        int reserve = Math.Min((int)count, Remaining / 4 + 1);
        list.EnsureCapacity(list.Count + reserve);
        // Elements go straight into the list's array through a span: no per-element Add and no array-store type
        // check, which were a fifth of a small record's decoding.
        int start = list.Count, i = 0;
        CollectionsMarshal.SetCount(list, start + reserve);
        var slots = CollectionsMarshal.AsSpan(list).Slice(start);
        int size = default(TCodec).FixedSize;
        if (size > 0 && (long)count * size <= Remaining && slots.Length == count)
        {
            // Fixed-size records that all fit: one length test for the whole list instead of one per element,
            // the same bytes read as element by element.
            ref byte at = ref Unsafe.Add(ref MemoryMarshal.GetReference(bytes_), position_);
            for (; i < slots.Length; i++)
            {
                var element = default(TCodec).Create();
                default(TCodec).Decode(element, new FieldBlock(in Unsafe.Add(ref at, i * size), size));
                slots[i] = element;
            }
            position_ += count * size;
            return true;
        }
        for (; i < count && !failed_; i++)
        {
            var element = default(TCodec).Create();
            default(TCodec).Decode(element, ref this);
            if ((uint)i >= (uint)slots.Length)
            {
                CollectionsMarshal.SetCount(list, start + i);
                list.Add(element);
                CollectionsMarshal.SetCount(list, list.Capacity);
                slots = CollectionsMarshal.AsSpan(list).Slice(start);
                continue;
            }
            slots[i] = element;
        }
        // The rest of a list whose element ran short: defaults, unless the input is to be rejected anyway.
        if (!strict_)
        {
            for (; i < count && i < slots.Length; i++) slots[i] = default(TCodec).Create();
            CollectionsMarshal.SetCount(list, start + i);
            for (; i < count; i++) list.Add(default(TCodec).Create());
        }
        else CollectionsMarshal.SetCount(list, start + i);
        return true;
    }

    /// <summary>Any record: the cached constructor and its virtual decoder.</summary>
    private readonly struct VirtualCodec<T> : IRecordCodec<T> where T : Packet, new()
    {
        public T Create() => PacketFactory<T>.Create();

        public void Decode(T record, ref PacketReader reader) => record.DeserializeFrom(ref reader);

        public int FixedSize => 0;

        public void Decode(T record, FieldBlock block) { }
    }
}
