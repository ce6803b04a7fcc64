using System.Diagnostics;
using Tovalia.Engine;

namespace Network;

// Receiving: each poll reads what has arrived, then dispatches the complete frames it holds, oldest first, until
// none is left or the frame's dispatch budget is spent. One frame per poll (the original rule) caps delivery at
// the frame rate, so a server that sends more than 30 frames a second leaves the client behind without bound.
// A stream that cannot be valid any more counts as a lost link (LinkGuard).
public sealed partial class NetworkManager
{
    /// <summary>Why the current link was found broken, or null while it is sound.</summary>
    private string? brokenReason_;

    /// <summary>Frames dispatched by the last poll (for tests and the dispatch benchmark).</summary>
    internal int LastPollFrames { get; private set; }

    /// <summary>Time the last poll spent dispatching, in milliseconds.</summary>
    internal double LastDispatchMs { get; private set; }

    /// <summary>
    /// Adds whole frames to the receive buffer as if they had been read, for the dispatch benchmark. False (nothing
    /// added) while the buffer ends inside a frame, where the added bytes would break the stream.
    /// </summary>
    internal bool InjectReceived(ReadOnlySpan<byte> frames)
    {
        var held = recvBytes.Data;
        for (int offset = 0; offset < held.Length; )
        {
            if (!PacketFrame.TryRead(held[offset..], out _, out _, out int size)) return false;
            offset += size;
        }
        recvBytes.Append(frames);
        return true;
    }

    /// <summary>Reads what has arrived and dispatches the complete frames within the budget.</summary>
    internal void Poll()
    {
        if (link_ is null) return;
        TakeReceived(link_);
        DispatchBuffered();
        if (brokenReason_ is not null) return;
        if (recvBytes.Count > LinkGuard.MaxBacklogBytes)
            BreakLink($"{recvBytes.Count} received bytes wait undispatched, over the bound of {LinkGuard.MaxBacklogBytes}");
        else
            CheckUnanswered();
    }

    /// <summary>
    /// Dispatches complete frames from the receive buffer in order until none is left, the link breaks, or the
    /// budget (<see cref="DispatchBudget"/>) is spent; at least one frame always goes, so the backlog shrinks.
    /// </summary>
    internal int DispatchBuffered()
    {
        long start = Stopwatch.GetTimestamp();
        int frames = 0;
        while (brokenReason_ is null && recvBytes.Count >= PacketFrame.HeaderSize)
        {
            if (frames > 0 && DispatchBudget.Spent(frames, start)) break;
            if (!DispatchOne()) break;
            frames++;
        }
        LastPollFrames = frames;
        LastDispatchMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        return frames;
    }

    /// <summary>Hands one complete frame to its waiting request or event handler; false when none is complete.</summary>
    private bool DispatchOne()
    {
        if (!PacketFrame.TryRead(recvBytes.Data, out ushort id, out var payload, out int frameSize)) return false;
        FramesCut++;
        RecieveSender? target = id < FirstEventID ? FindWaitingRequest(id) : FindEvent(id);
        if (target is null)
        {
            if (!LinkGuard.PlausibleUnhandled(id, payload.Length))
            {
                BreakLink($"frame id={id} is no message of the protocol and claims {payload.Length} payload bytes");
                return true;
            }
            Log.Write("Error No Recv id=" + id);
            recvBytes.Consume(frameSize);
            return true;
        }

        if (id < FirstEventID) recieveSenders.Remove(target);
        else target.Renew();
        if (!LinkGuard.Decode(target.packet, payload))
        {
            BreakLink($"frame id={id} ({payload.Length} payload bytes) does not decode as {target.packet.GetType().Name}");
            return true;
        }
        // The frame is gone before any handler runs, so a handler that sends or polls sees a consistent state.
        recvBytes.Consume(frameSize);
        try
        {
            target.Res();
        }
        catch (Exception e)
        {
            Log.Write($"Handling {target.packet.GetType().Name} failed: {e}");
        }
        return true;
    }

    /// <summary>
    /// A request the server leaves unanswered that long means a dead or deaf link. Only tested once every complete
    /// frame has been dispatched: while a backlog remains, the answer may be in it.
    /// </summary>
    private void CheckUnanswered()
    {
        if (recieveSenders.Count == 0 || PacketFrame.TryRead(recvBytes.Data, out _, out _, out _)) return;
        var oldest = recieveSenders[0];
        double waited = Stopwatch.GetElapsedTime(oldest.SentAt).TotalMilliseconds;
        if (waited > LinkGuard.RequestTimeoutMs)
            BreakLink($"{oldest.packet.GetType().Name} was not answered within {LinkGuard.RequestTimeoutMs} ms ({recieveSenders.Count} request(s) waiting)");
    }

    /// <summary>Marks the link lost; the check after the poll takes the player back to the title.</summary>
    private void BreakLink(string reason)
    {
        if (brokenReason_ is not null) return;
        brokenReason_ = reason;
        Log.Write("The connection to the server is no longer usable: " + reason + ".");
    }
}
