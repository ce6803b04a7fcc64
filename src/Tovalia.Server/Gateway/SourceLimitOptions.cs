using System.Net;

namespace Tovalia.Server.Gateway;

/// <summary>
/// What one network address may hold and do, for the game port and the back-end alike. Loopback is exempt unless
/// <see cref="LimitLoopback"/>: the embedded server and a front proxy on the same machine bring every player from it.
/// </summary>
public sealed class SourceLimitOptions
{
    public int MaxConnectionsPerAddress { get; set; } = 16;
    /// <summary>A frame whose first byte arrived must be complete within this.</summary>
    public TimeSpan FrameDeadline { get; set; } = TimeSpan.FromSeconds(5);
    /// <summary>
    /// Silence allowed before the first creation or login. The client connects before its character creation
    /// scene and sends nothing while the player picks looks and types a name.
    /// </summary>
    public TimeSpan UnauthenticatedIdleTimeout { get; set; } = TimeSpan.FromSeconds(60);
    /// <summary>Game-port creation and login requests per address per minute.</summary>
    public int GameLoginsPerAddressPerMinute { get; set; } = 60;
    /// <summary>Back-end logins per address per minute (the client makes one per start).</summary>
    public int BackendLoginsPerAddressPerMinute { get; set; } = 60;
    /// <summary>Back-end account creations per address per minute.</summary>
    public int AccountCreationsPerAddressPerMinute { get; set; } = 10;
    public bool LimitLoopback { get; set; }

    public bool Applies(IPAddress? address) => address is not null && (LimitLoopback || !IPAddress.IsLoopback(address));
}
