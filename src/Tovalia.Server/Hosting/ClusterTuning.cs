using Microsoft.Extensions.Logging;
using Orleans.Configuration;
using Orleans.Hosting;

namespace Tovalia.Server.Hosting;

/// <summary>How quickly a cluster of silos notices that one of them is gone.</summary>
public static class ClusterTuning
{
    /// <summary>Directory lease after an unclean death; see <see cref="Apply"/>.</summary>
    public static readonly TimeSpan RangeLease = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Membership: probes start at a 1 s timeout (Orleans' default is 5 s; it adapts between half and four times that
    /// to the round trips it sees) and three missed probes suspect a silo, so a silo that stops answering is declared
    /// dead within about three seconds, and a killed one (its port refuses at once) within one or two. Loopback and LAN
    /// round trips are far below a second, and the timeout stretches while this silo itself is starved (local health
    /// degradation), so a busy silo is not declared dead for being slow.
    ///
    /// Directory: after an unclean death Orleans refuses to place the dead silo's grains again for a lease (about
    /// 18 s by default, measured) in case the silo still runs them. That refusal is what turned logins away for many
    /// seconds; a silo that hears it was declared dead stops at once, so 5 s, counted from the estimated failure,
    /// keeps the guard and lets logins on the survivors work within a second or two.
    /// </summary>
    public static void Apply(ISiloBuilder silo)
    {
        silo.Configure<ClusterMembershipOptions>(o =>
        {
            o.ProbeTimeout = TimeSpan.FromSeconds(1);
            o.NumMissedProbesLimit = 3;
            o.ExtendProbeTimeoutDuringDegradation = true;
        });
        silo.Configure<GrainDirectoryOptions>(o => o.RangeLeaseDuration = RangeLease);
    }

    /// <summary>
    /// Categories that write one line per message caught in flight to a dead silo: promises broken for calls to it
    /// (<c>CallbackData</c>), one-way messages to its sessions discarded (<c>Orleans.Messaging</c>), the placement
    /// retries of calls to its sessions (<c>Polly</c>) and cancellations sent to it. Every such call still fails at its
    /// caller, which handles it (regions drop the observer, sessions answer an error and sum such failures in one
    /// line), so only their errors are kept. The membership's own lines (probes, the declaration) stay.
    /// </summary>
    public static void FilterLogs(ILoggingBuilder logging)
    {
        logging.AddFilter("Orleans.Runtime.CallbackData", LogLevel.Error);
        logging.AddFilter("Orleans.Messaging", LogLevel.Error);
        logging.AddFilter("Polly", LogLevel.Critical);
        logging.AddFilter("Orleans.Runtime.GrainCallCancellationManager", LogLevel.Critical);
    }
}
