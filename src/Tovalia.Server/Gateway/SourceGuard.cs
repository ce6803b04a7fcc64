using System.Net;
using Microsoft.Extensions.Logging;
using Tovalia.Server.Common;

namespace Tovalia.Server.Gateway;

/// <summary>The game port's per-address limits, shared by the gateway's listeners and its sessions.</summary>
public sealed class SourceGuard(SourceLimitOptions limits, ILogger logger)
{
    private readonly AddressCounter connections_ = new(limits.MaxConnectionsPerAddress);
    private readonly AddressCounter logins_ = new(limits.GameLoginsPerAddressPerMinute);
    private readonly LogThrottle log_ = new(10, 10);

    public SourceLimitOptions Limits => limits;

    /// <summary>Admits a new connection from <paramref name="address"/>; false when that address holds too many.</summary>
    public bool TryOpen(IPAddress? address)
    {
        if (!limits.Applies(address) || connections_.TryTake(address!, out _)) return true;
        Log("Connection from {Address} refused: {Limit} already open from that address", address!, limits.MaxConnectionsPerAddress);
        return false;
    }

    public void Closed(IPAddress? address)
    {
        if (limits.Applies(address)) connections_.Release(address!);
    }

    /// <summary>One creation or login attempt from <paramref name="address"/>; false past the per-minute limit.</summary>
    public bool TryLogin(IPAddress? address)
    {
        if (!limits.Applies(address) || logins_.TryTakeThisMinute(address!, out _)) return true;
        Log("Login from {Address} refused: over {Limit} creations and logins this minute", address!, limits.GameLoginsPerAddressPerMinute);
        return false;
    }

    private void Log(string message, IPAddress address, int limit)
    {
        bool write;
        int suppressed;
        lock (log_) write = log_.TryTake(TimeSpan.FromMilliseconds(Environment.TickCount64), out suppressed);
        if (!write) return;
        if (suppressed > 0) logger.LogWarning("Source limits: {Count} refusals left out of the log", suppressed);
#pragma warning disable CA2254 // one of two fixed templates above
        logger.LogWarning(message, address, limit);
#pragma warning restore CA2254
    }
}
