/*
 * Caps logins and account creations per address and minute, each kind with its own counter. Both
 * entry points go through one shared check that answers true to proceed and false to refuse.
 * Refusals of both kinds share a single log throttle, so a flood of one kind can hold back lines
 * about the other.
 */
using System.Net;
using Microsoft.Extensions.Logging;
using Tovalia.Server.Common;
using Tovalia.Server.Gateway;

namespace Tovalia.Server.Backend;

/// <summary>The back-end's per-address limits: logins and account creations per minute.</summary>
public sealed class BackendLimits(SourceLimitOptions limits, ILogger logger)
{
    private readonly AddressCounter logins_ = new(limits.BackendLoginsPerAddressPerMinute);
    private readonly AddressCounter creations_ = new(limits.AccountCreationsPerAddressPerMinute);
    private readonly LogThrottle log_ = new(10, 10);

    public bool TryLogin(IPAddress? address) => Take(logins_, address, "login");

    public bool TryCreate(IPAddress? address) => Take(creations_, address, "account creation");

    private bool Take(AddressCounter counter, IPAddress? address, string what)
    {
        if (!limits.Applies(address) || counter.TryTakeThisMinute(address!, out _)) return true;
        bool write;
        int suppressed;
        // The throttle keeps no lock of its own, and concurrent requests share it. The log write
        // itself stays outside the lock.
        lock (log_) write = log_.TryTake(TimeSpan.FromMilliseconds(Environment.TickCount64), out suppressed);
        if (write)
            logger.LogWarning("Back-end {What} from {Address} refused: over {Limit} this minute ({Suppressed} more refusals before)",
                what, address, counter.Limit, suppressed);
        return false;
    }
}
