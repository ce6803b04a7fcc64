using System.Net.Security;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Tovalia.Server.Common;

namespace Tovalia.Server.Gateway;

/// <summary>The game port's optional TLS: the protocol inside is unchanged, only the bytes are wrapped.</summary>
public static class TlsHandshake
{
    private static readonly LogThrottle Log = new(10, 10);

    /// <summary>
    /// The stream a session reads and writes: the socket's own without a certificate, else an authenticated TLS
    /// stream; null (logged at a bounded rate) when the handshake fails or does not finish within the frame deadline.
    /// </summary>
    public static async Task<Stream?> AcceptAsync(TcpClient client, GatewayOptions options, SourceGuard sources, ILogger logger, CancellationToken stopping)
    {
        if (options.Tls is not { } cert) return client.GetStream();
        var ssl = new SslStream(client.GetStream(), leaveInnerStreamOpen: false);
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(stopping);
        deadline.CancelAfter(sources.Limits.FrameDeadline);
        try
        {
            await ssl.AuthenticateAsServerAsync(new SslServerAuthenticationOptions { ServerCertificate = cert }, deadline.Token);
            return ssl;
        }
        catch (Exception e) when (e is IOException or System.Security.Authentication.AuthenticationException or OperationCanceledException or SocketException)
        {
            bool write;
            int suppressed;
            lock (Log) write = Log.TryTake(TimeSpan.FromMilliseconds(Environment.TickCount64), out suppressed);
            if (write)
                logger.LogWarning("TLS handshake with {Remote} failed: {Reason} ({Suppressed} more before)",
                    client.Client.RemoteEndPoint, e is OperationCanceledException ? "not finished in time" : e.Message, suppressed);
            await ssl.DisposeAsync();
            return null;
        }
    }
}
