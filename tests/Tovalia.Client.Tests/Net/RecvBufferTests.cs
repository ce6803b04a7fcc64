using FsCheck.Xunit;
using Network;

namespace Tovalia.Client.Tests.Net;

public class RecvBufferTests
{
    /// <summary>Any mix of reads and dispatched frames leaves exactly the bytes a plain list would hold, in order.</summary>
    [Property(MaxTest = 300)]
    public bool Keeps_the_undispatched_bytes_in_order(byte[] sizes, bool[] consumeFlags)
    {
        var buffer = new RecvBuffer();
        var model = new List<byte>();
        byte next = 0;
        for (int i = 0; i < sizes.Length; i++)
        {
            int size = sizes[i] * 37; // up to ~9 KB per step, so the array both moves and grows
            var write = buffer.GetWriteSpan(Math.Max(size, 1));
            for (int k = 0; k < size; k++) { write[k] = next; model.Add(next); next++; }
            buffer.Commit(size);

            if (i < consumeFlags.Length && consumeFlags[i] && model.Count > 0)
            {
                int take = (sizes[i] * 53 + 1) % (model.Count + 1);
                buffer.Consume(take);
                model.RemoveRange(0, take);
            }
            if (!buffer.Data.SequenceEqual(model.ToArray())) return false;
        }
        buffer.Clear();
        return buffer.Count == 0;
    }
}
