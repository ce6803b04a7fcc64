using System.Net;

namespace Tovalia.Server.Gateway;

/// <summary>
/// Per-address counts: open connections (taken and given back), or events in the current minute (taken only).
/// IPv4-mapped IPv6 addresses count as their IPv4 form. Thread-safe.
/// </summary>
public sealed class AddressCounter(int limit, Func<TimeSpan>? clock = null)
{
    private static readonly TimeSpan Window = TimeSpan.FromMinutes(1);
    private readonly Dictionary<IPAddress, int> counts_ = new();
    private readonly Func<TimeSpan> clock_ = clock ?? (() => TimeSpan.FromMilliseconds(Environment.TickCount64));
    private TimeSpan windowStart_ = TimeSpan.MinValue;

    public int Limit => limit;

    private static IPAddress Key(IPAddress a) => a.IsIPv4MappedToIPv6 ? a.MapToIPv4() : a;

    /// <summary>Counts one more for the address unless it is at the limit; answers the count before.</summary>
    public bool TryTake(IPAddress address, out int count)
    {
        lock (counts_)
        {
            counts_.TryGetValue(Key(address), out count);
            if (count >= limit) return false;
            counts_[Key(address)] = count + 1;
            return true;
        }
    }

    /// <summary>A connection of the address closed.</summary>
    public void Release(IPAddress address)
    {
        lock (counts_)
        {
            if (!counts_.TryGetValue(Key(address), out int count)) return;
            if (count <= 1) counts_.Remove(Key(address));
            else counts_[Key(address)] = count - 1;
        }
    }

    /// <summary>As <see cref="TryTake"/>, for events per minute: the counts start again each minute.</summary>
    public bool TryTakeThisMinute(IPAddress address, out int count)
    {
        lock (counts_)
        {
            var now = clock_();
            if (windowStart_ == TimeSpan.MinValue || now - windowStart_ >= Window)
            {
                counts_.Clear();
                windowStart_ = now;
            }
        }
        return TryTake(address, out count);
    }
}
