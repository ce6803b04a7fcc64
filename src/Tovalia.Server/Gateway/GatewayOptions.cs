using System.Net;

namespace Tovalia.Server.Gateway;

public sealed class GatewayOptions
{
    /// <summary>0 picks a free port.</summary>
    public int Port { get; set; }
    /// <summary>Addresses to listen on; IPv6 and IPv4 loopback by default.</summary>
    public List<IPAddress> Addresses { get; set; } = [IPAddress.IPv6Loopback, IPAddress.Loopback];
    /// <summary>Largest request payload accepted; every request of the protocol is far smaller.</summary>
    public int MaxRequestPayload { get; set; } = 2048;
    public double RequestBurst { get; set; } = 60;
    public double RequestsPerSecond { get; set; } = 30;
    /// <summary>A session with more frames than this waiting to be written is too slow to keep.</summary>
    public int MaxQueuedFrames { get; set; } = 8192;
    /// <summary>A session silent for this long is closed (clients report their position every 2 s).</summary>
    public TimeSpan IdleTimeout { get; set; } = TimeSpan.FromSeconds(90);
    /// <summary>
    /// Regions a session stays subscribed to for the chunks its client holds; beyond it the longest unseen is dropped
    /// and that client keeps a stale copy of its chunks.
    /// </summary>
    public int MaxHeldRegions { get; set; } = 64;
    public TimeSpan FlushPeriod { get; set; } = TimeSpan.FromMilliseconds(200);
    /// <summary>Queued frames from which a waiting move or enemy list absorbs newer ones instead of queueing another.</summary>
    public int CoalesceQueueDepth { get; set; } = 16;
    /// <summary>Chat lines a player may say at once, and how many a second after that (the pace of someone typing).</summary>
    public double ChatBurst { get; set; } = 5;
    public double ChatPerSecond { get; set; } = 1;
    /// <summary>Certificate the game port speaks TLS with; null = plain TCP.</summary>
    public System.Security.Cryptography.X509Certificates.X509Certificate2? Tls { get; set; }
    /// <summary>Per-address limits of the game port and the back-end.</summary>
    public SourceLimitOptions Limits { get; set; } = new();
}
