namespace Network;

/// <summary>
/// Received bytes not yet dispatched. Reads go straight into the free tail; a dispatched frame only moves the
/// start. Bytes are moved to the front only when the tail runs out of room, so a read never re-copies the
/// whole backlog.
/// </summary>
internal sealed class RecvBuffer
{
    private const int InitialCapacity = 4096;

    // After a burst the array may have grown large; drop it once it is empty rather than keep it for good.
    private const int KeepCapacity = 256 * 1024;

    private byte[] bytes_ = new byte[InitialCapacity];
    private int start_;
    private int end_;

    public int Count => end_ - start_;

    /// <summary>The undispatched bytes, oldest first. Valid until the next call that changes the buffer.</summary>
    public ReadOnlySpan<byte> Data => bytes_.AsSpan(start_, end_ - start_);

    /// <summary>Room for at least <paramref name="size"/> more bytes at the end; fill it, then <see cref="Commit"/>.</summary>
    public Span<byte> GetWriteSpan(int size)
    {
        if (bytes_.Length - end_ < size)
        {
            int count = Count;
            // Move to the front only while the backlog is at most half the array, so each move frees at least
            // as much room as it copies; otherwise grow.
            if (count + size <= bytes_.Length && count <= bytes_.Length / 2)
            {
                bytes_.AsSpan(start_, count).CopyTo(bytes_);
            }
            else
            {
                var grown = new byte[Math.Max(bytes_.Length * 2, count + size)];
                bytes_.AsSpan(start_, count).CopyTo(grown);
                bytes_ = grown;
            }
            start_ = 0;
            end_ = count;
        }
        return bytes_.AsSpan(end_, size);
    }

    /// <summary>Marks <paramref name="count"/> bytes written into the last <see cref="GetWriteSpan"/> as received.</summary>
    public void Commit(int count)
    {
        if (count < 0 || count > bytes_.Length - end_) throw new ArgumentOutOfRangeException(nameof(count));
        end_ += count;
    }

    /// <summary>Appends a copy of <paramref name="data"/>.</summary>
    public void Append(ReadOnlySpan<byte> data)
    {
        data.CopyTo(GetWriteSpan(data.Length));
        Commit(data.Length);
    }

    /// <summary>Drops the first <paramref name="count"/> bytes (a dispatched frame).</summary>
    public void Consume(int count)
    {
        if (count < 0 || count > Count) throw new ArgumentOutOfRangeException(nameof(count));
        start_ += count;
        if (start_ == end_)
        {
            start_ = 0;
            end_ = 0;
        }
    }

    public void Clear()
    {
        start_ = 0;
        end_ = 0;
        if (bytes_.Length > KeepCapacity) bytes_ = new byte[InitialCapacity];
    }
}
