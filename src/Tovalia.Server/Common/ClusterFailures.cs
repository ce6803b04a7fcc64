using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Orleans.Runtime;

namespace Tovalia.Server.Common;

/// <summary>
/// Grain calls that failed because a silo is gone or unreachable: expected while a dead silo is being declared and
/// its grains move, and answered as a plain failure. They are summed into one line every few seconds per kind of
/// caller instead of a stack trace per call, which is what flooded the log after a silo's death.
/// </summary>
public sealed class ClusterFailures
{
    private static readonly TimeSpan Period = TimeSpan.FromSeconds(5);
    private static readonly Stopwatch Clock = Stopwatch.StartNew();

    private readonly ILogger logger_;
    private readonly string what_;
    private readonly object lock_ = new();
    private TimeSpan? last_;
    private int suppressed_;

    public ClusterFailures(ILogger logger, string what)
    {
        logger_ = logger;
        what_ = what;
    }

    /// <summary>True for failures that come from the cluster losing a silo, not from our code.</summary>
    public static bool IsClusterFailure(Exception ex)
    {
        for (var e = ex; e is not null; e = e.InnerException)
            if (e is SiloUnavailableException or ClientNotAvailableException or OrleansMessageRejectionException or TimeoutException
                || e.GetType().Name is "ConnectionFailedException")
                return true;
        return false;
    }

    /// <summary>Counts one failure; writes a line (with how many were folded into it) at most once per period.</summary>
    public void Report(Exception ex)
    {
        int folded;
        lock (lock_)
        {
            var now = Clock.Elapsed;
            if (last_ is { } last && now - last < Period)
            {
                suppressed_++;
                return;
            }
            last_ = now;
            folded = suppressed_;
            suppressed_ = 0;
        }
        logger_.LogWarning("{What} failed, a silo is unreachable: {Error} ({Folded} more like it since the last report)",
            what_, ex.GetBaseException().Message, folded);
    }
}
