using System.Diagnostics;
using Network;

namespace Tovalia.Server.Gateway;

/// <summary>
/// One session's frames waiting to be written, oldest first, each with the time its event was created. Position
/// lists (other players' moves, enemies) are kept as lists until written: once the queue is deeper than
/// <see cref="CoalesceDepth"/>, a new list is merged into the one still waiting, where each entry replaces the same
/// UUID's older one, so a slow reader gets fewer, newer positions instead of a growing backlog of stale ones. A
/// logout seals the lists before it, so no position of a player can be moved past the logout that removed it.
/// </summary>
public sealed class OutgoingQueue
{
    /// <summary>A frame taken for writing, with the stopwatch timestamp of its event's creation.</summary>
    public readonly record struct Taken(byte[] Frame, long Created);

    private sealed class Entry
    {
        public byte[]? Frame;
        public Dictionary<int, ObjectMovePacket>? Moves;
        public Dictionary<int, EnemyInfoPacket>? Enemies;
        public long Created;
    }

    // Entries of one list event stay well inside a frame's 65,535 payload bytes (12 and 23 bytes each).
    private const int MaxListEntries = 2000;

    private readonly object lock_ = new();
    private readonly Queue<Entry> entries_ = new();
    private readonly SemaphoreSlim ready_ = new(0);
    private Entry? openMoves_;
    private Entry? openEnemies_;
    private bool completed_;

    public OutgoingQueue(int coalesceDepth) => CoalesceDepth = coalesceDepth;

    /// <summary>Queue depth from which waiting position lists absorb newer ones.</summary>
    public int CoalesceDepth { get; }

    /// <summary>Frames waiting to be written.</summary>
    public int Depth
    {
        get { lock (lock_) return entries_.Count; }
    }

    /// <summary>Position entries replaced by newer ones of the same UUID before they were written.</summary>
    public long Superseded { get; private set; }

    /// <summary>Adds a frame; false once the queue is completed.</summary>
    public bool Enqueue(byte[] frame, long created, bool sealsPositions = false)
    {
        lock (lock_)
        {
            if (completed_) return false;
            if (sealsPositions)
            {
                openMoves_ = null;
                openEnemies_ = null;
            }
            entries_.Enqueue(new Entry { Frame = frame, Created = created });
            ready_.Release();
        }
        return true;
    }

    /// <summary>Adds other players' positions as one <see cref="OtherMoveEvent"/>, merged into a waiting one when the queue is deep.</summary>
    public bool EnqueueMoves(IEnumerable<ObjectMovePacket> moves, long created)
        => EnqueueList(ref openMoves_, moves, static m => m.UUID, static e => e.Moves ??= new(), created);

    /// <summary>Adds enemy states as one <see cref="EnemyMoveEvent"/>, merged into a waiting one when the queue is deep.</summary>
    public bool EnqueueEnemies(IEnumerable<EnemyInfoPacket> enemies, long created)
        => EnqueueList(ref openEnemies_, enemies, static e => e.UUID, static e => e.Enemies ??= new(), created);

    private bool EnqueueList<T>(ref Entry? open, IEnumerable<T> items, Func<T, int> key, Func<Entry, Dictionary<int, T>> list, long created)
    {
        lock (lock_)
        {
            if (completed_) return false;
            if (open is not null && entries_.Count >= CoalesceDepth)
            {
                var into = list(open);
                var pending = items.ToList();
                if (into.Count + pending.Count <= MaxListEntries)
                {
                    foreach (var item in pending)
                    {
                        if (into.ContainsKey(key(item))) Superseded++;
                        into[key(item)] = item;
                    }
                    return true;
                }
            }
            var entry = new Entry { Created = created };
            var fresh = list(entry);
            foreach (var item in items) fresh[key(item)] = item;
            open = entry;
            entries_.Enqueue(entry);
            ready_.Release();
        }
        return true;
    }

    /// <summary>Waits until a frame is there; false once the queue is completed and empty.</summary>
    public async Task<bool> WaitAsync(CancellationToken token)
    {
        // The semaphore counts entries (released under the lock, one per entry, plus one at completion).
        await ready_.WaitAsync(token).ConfigureAwait(false);
        lock (lock_)
        {
            if (entries_.Count > 0) return true;
            // Woken with nothing to take: the queue was completed; leave the count for any later wait.
            ready_.Release();
            return false;
        }
    }

    /// <summary>Takes waiting frames in order into <paramref name="into"/> until about <paramref name="maxBytes"/>; the first is always taken.</summary>
    public int TakeBatch(List<Taken> into, int maxBytes)
    {
        int bytes = 0, taken = 0;
        lock (lock_)
        {
            while (entries_.Count > 0 && (taken == 0 || bytes < maxBytes))
            {
                var entry = entries_.Dequeue();
                if (entry == openMoves_) openMoves_ = null;
                if (entry == openEnemies_) openEnemies_ = null;
                var frame = Encode(entry);
                into.Add(new Taken(frame, entry.Created));
                bytes += frame.Length;
                taken++;
            }
            // The wait that led here took the first entry's count; merged lists never added one.
            for (int i = 1; i < taken; i++) ready_.Wait(0);
        }
        return taken;
    }

    /// <summary>No more frames are accepted; a waiting writer wakes once the rest is taken.</summary>
    public void Complete()
    {
        lock (lock_)
        {
            if (completed_) return;
            completed_ = true;
            ready_.Release();
        }
    }

    private static byte[] Encode(Entry entry)
    {
        if (entry.Frame is { } frame) return frame;
        if (entry.Moves is { } moves) return PacketFrame.Encode(new OtherMoveEvent { moveList = moves.Values.ToList() });
        return PacketFrame.Encode(new EnemyMoveEvent { moveList = entry.Enemies!.Values.ToList() });
    }

    public static long Now() => Stopwatch.GetTimestamp();
}
