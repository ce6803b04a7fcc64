using Microsoft.Extensions.Logging;
using Tovalia.Server.Common;

namespace Tovalia.Server.Gateway;

// Refusals a client provokes share one rate bound per session, so no client grows the log faster than a few lines
// per window.
public sealed partial class Session
{
    private readonly LogThrottle refusalLog_ = new();

    private bool MayLog()
    {
        if (!refusalLog_.TryTake(TimeSpan.FromMilliseconds(Environment.TickCount64), out int suppressed)) return false;
        if (suppressed > 0) logger_.LogInformation("Session {Remote}: {Count} log lines left out", Remote, suppressed);
        return true;
    }
}
