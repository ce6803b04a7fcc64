using System.Buffers.Binary;

namespace Network;

/// <summary>
/// A forward reader over one payload (a span: nothing is copied), used by every message decoder.
/// Each read follows the decoder contract of Part 2.1 (too few bytes: false, nothing changed). After the first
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

    private bool Done(bool ok)
    {
        if (!ok) failed_ = true;
        return ok;
    }

    // The hot path: position_ stays within [0, length] by construction, so one length test per field
    // (the same contract as Packet's static decoders: too few bytes, nothing changes).

    private bool Fail()
    {
        failed_ = true;
        return false;
    }

    public bool Read(ref byte value)
    {
        if (failed_ || position_ >= bytes_.Length) return Fail();
        value = bytes_[position_++];
        return true;
    }

    public bool Read(ref bool value)
    {
        if (failed_ || position_ >= bytes_.Length) return Fail();
        value = bytes_[position_++] != 0;
        return true;
    }

    public bool Read(ref ushort value)
    {
        if (failed_ || bytes_.Length - position_ < 2) return Fail();
        value = BinaryPrimitives.ReadUInt16LittleEndian(bytes_.Slice(position_, 2));
        position_ += 2;
        return true;
    }

    public bool Read(ref int value)
    {
        if (failed_ || bytes_.Length - position_ < 4) return Fail();
        value = BinaryPrimitives.ReadInt32LittleEndian(bytes_.Slice(position_, 4));
        position_ += 4;
        return true;
    }

    public bool Read(ref uint value)
    {
        if (failed_ || bytes_.Length - position_ < 4) return Fail();
        value = BinaryPrimitives.ReadUInt32LittleEndian(bytes_.Slice(position_, 4));
        position_ += 4;
        return true;
    }

    public bool Read(ref long value)
    {
        if (failed_ || bytes_.Length - position_ < 8) return Fail();
        value = BinaryPrimitives.ReadInt64LittleEndian(bytes_.Slice(position_, 8));
        position_ += 8;
        return true;
    }

    public bool Read(ref float value)
    {
        if (failed_ || bytes_.Length - position_ < 4) return Fail();
        value = BinaryPrimitives.ReadSingleLittleEndian(bytes_.Slice(position_, 4));
        position_ += 4;
        return true;
    }

    public bool Read(ref string value) => !failed_ && Done(Packet.Deserialize(ref value, ref position_, bytes_));

    /// <summary>
    /// One embedded record, decoded by its own decoder from the current position (its own position 0);
    /// the position advances by what it consumed. False when it ran short.
    /// </summary>
    public bool Read(Packet record)
    {
        if (failed_) return false;
        var sub = new PacketReader(bytes_.Slice(position_), strict_);
        record.DeserializeFrom(ref sub);
        position_ += sub.position_;
        return Done(!sub.failed_);
    }

    /// <summary>
    /// The list decoder of Part 2.1: the u16 count c (false and nothing changed when it does not fit), then c new
    /// elements appended to the existing <paramref name="list"/> (a null list is replaced by a new one), each
    /// decoded from its own position 0 by a reader over the rest of the payload (a slice, so decoding is linear in
    /// the payload size). An element that runs short keeps the fields it read and the position stays where it
    /// reached; the elements after it are still appended, with their defaults, and the reader is then
    /// <see cref="Failed"/>. Capacity is reserved only for what the bytes left can hold, so a hostile count
    /// allocates nothing up front. Returns true when the count was read.
    /// </summary>
    public bool Read<T>(ref List<T> list) where T : Packet, new()
    {
        if (failed_) return false;
        ushort count = 0;
        if (!Read(ref count)) return false;
        list ??= [];
        if (count == 0) return true;
        // Every record of the protocol takes at least 4 bytes.
        list.EnsureCapacity(list.Count + Math.Min((int)count, Remaining / 4 + 1));
        bool shortElement = false;
        for (int i = 0; i < count; i++)
        {
            if (shortElement && strict_) break;
            var element = PacketFactory<T>.Create();
            if (!shortElement)
            {
                var sub = new PacketReader(bytes_.Slice(position_), strict_);
                element.DeserializeFrom(ref sub);
                position_ += sub.position_;
                shortElement = sub.failed_;
            }
            list.Add(element);
        }
        if (shortElement) failed_ = true;
        return true;
    }
}
