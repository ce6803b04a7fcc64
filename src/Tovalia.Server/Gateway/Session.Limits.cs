using System.Net;
using Tovalia.Server.Common;

namespace Tovalia.Server.Gateway;

// Per-source limits as one session applies them: how long a read may wait, and the address's login budget.
public sealed partial class Session
{
    private TimeSpan? partialSince_;

    /// <summary>The gateway's per-address limits; null for a session made without them.</summary>
    public SourceGuard? Sources { get; init; }
    public IPAddress? Address { get; init; }
    /// <summary>Tells tokens the back-end handed out from guessed ones; null accepts any.</summary>
    public AccountTokens? Tokens { get; init; }

    /// <summary>
    /// How long the next read may wait: what is left of the frame deadline while a frame is incomplete, the short
    /// idle time before the first login, the idle timeout after it.
    /// </summary>
    private TimeSpan ReadTimeout(int filled)
    {
        var now = Clock.Elapsed;
        if (filled > 0 && Sources is { } sources)
        {
            partialSince_ ??= now;
            var left = sources.Limits.FrameDeadline - (now - partialSince_.Value);
            return left > TimeSpan.Zero ? left : TimeSpan.FromMilliseconds(1);
        }
        partialSince_ = null;
        if (player_ is null && Sources is { } s && s.Limits.UnauthenticatedIdleTimeout < options_.IdleTimeout)
            return s.Limits.UnauthenticatedIdleTimeout;
        return options_.IdleTimeout;
    }
}
