using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using Tovalia.Client;
using Tovalia.Engine;

namespace Network;

// Opening the connection. The attempts run off the frame thread and the flow waits for them frame by frame, so the
// game keeps drawing (the loading ring turns) however long a server takes not to answer.
public sealed partial class NetworkManager
{
    // Ends a connect still under way when a newer one starts or the manager goes.
    private CancellationTokenSource? connecting_;

    /// <summary>True while a <see cref="ConnectAsync"/> has not finished.</summary>
    public bool Connecting => connecting_ is not null;

    /// <summary>
    /// Opens the connection: IPv6 first, IPv4 when the IPv6 attempt fails with an error. Each attempt may take the
    /// connect timeout; one that runs out of time gives false without trying the other. With TLS the handshake
    /// follows and must finish within the same time, the server's certificate checked by <see cref="ServerTrust"/>.
    /// Completes on the main thread in a later frame; every failure is a false result and a log line.
    /// </summary>
    public async Task<bool> ConnectAsync(int port)
    {
        // Whatever waited on a previous connection ends before anything of the new one arrives.
        ResetConnection();
        state_ = State.Initialize;
        connecting_?.Cancel();
        if (port is <= 0 or > IPEndPoint.MaxPort)
        {
            Log.Write($"Cannot connect to the server: port {port} is not valid.");
            return false;
        }
        ServerTrust? trust = null;
        if (ClientSettings.GameTls && (trust = ServerTrust.FromSettings(out var trustError)) is null)
        {
            Log.Write("Cannot connect to the server: " + trustError);
            return false;
        }

        using var mine = new CancellationTokenSource();
        connecting_ = mine;
        var target = new ConnectTarget(RELEASE_IP6, RELEASE_IP4, port, ClientSettings.ConnectTimeoutMs, trust);
        var opening = Task.Run(() => OpenAsync(target, mine.Token));
        await Frames.Until(() => opening.IsCompleted);
        if (connecting_ == mine) connecting_ = null;
        var (opened, lines) = opening.Result;
        foreach (var line in lines) Log.Write(line);
        if (opened is null) return false;
        if (mine.IsCancellationRequested || !this.Alive())
        {
            opened.Value.stream.Dispose();
            opened.Value.client.Close();
            return false;
        }

        var (client, stream) = opened.Value;
        var socket = client.Client;
        if (socket.RemoteEndPoint is IPEndPoint remote && socket.LocalEndPoint is IPEndPoint local)
            Log.Write(string.Format("サーバー({0}:{1})と接続しました({2}:{3})。", remote.Address, remote.Port, local.Address, local.Port));
        link_ = ServerLink.Start(client, stream, LinkGuard.MaxBacklogBytes);
        linkCancel_ = new CancellationTokenSource();
        state_ = State.Connect;
        // A new connection makes an untold loss of an older one moot.
        linkLostUntold_ = false;
        return true;
    }

    private sealed record ConnectTarget(string Ip6, string Ip4, int Port, int TimeoutMs, ServerTrust? Trust);

    private enum ConnectResult { Connected, TimedOut, Failed }

    /// <summary>The whole attempt, off the frame thread; its log lines are written by the frame once it ends.</summary>
    private static async Task<((TcpClient client, Stream stream)? opened, List<string> lines)> OpenAsync(ConnectTarget target, CancellationToken cancel)
    {
        var lines = new List<string>();
        var (result, client) = await TryConnectAsync(AddressFamily.InterNetworkV6, target.Ip6, target, lines, cancel).ConfigureAwait(false);
        string host = target.Ip6;
        if (result == ConnectResult.Failed)
        {
            (result, client) = await TryConnectAsync(AddressFamily.InterNetwork, target.Ip4, target, lines, cancel).ConfigureAwait(false);
            host = target.Ip4;
        }
        if (result != ConnectResult.Connected || client is null) return (null, lines);
        if (target.Trust is null) return ((client, client.GetStream()), lines);

        var ssl = await HandshakeAsync(client, host, target, lines, cancel).ConfigureAwait(false);
        if (ssl is null)
        {
            client.Close();
            return (null, lines);
        }
        return ((client, ssl), lines);
    }

    private static async Task<(ConnectResult, TcpClient?)> TryConnectAsync(AddressFamily family, string host, ConnectTarget target,
        List<string> lines, CancellationToken cancel)
    {
        TcpClient client;
        try
        {
            client = new TcpClient(family);
        }
        catch (Exception e) when (e is SocketException or NotSupportedException)
        {
            lines.Add(e.Message);
            return (ConnectResult.Failed, null);
        }
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        deadline.CancelAfter(Math.Max(0, target.TimeoutMs));
        try
        {
            await client.ConnectAsync(host, target.Port, deadline.Token).ConfigureAwait(false);
            if (client.Connected) return (ConnectResult.Connected, client);
            client.Close();
            return (ConnectResult.Failed, null);
        }
        catch (OperationCanceledException)
        {
            client.Close();
            if (!cancel.IsCancellationRequested)
                lines.Add($"Connecting to {host}:{target.Port} did not finish within {target.TimeoutMs} ms.");
            return (ConnectResult.TimedOut, null);
        }
        catch (Exception e) when (e is SocketException or ArgumentException or ObjectDisposedException or NotSupportedException)
        {
            lines.Add(e.Message);
            client.Close();
            return (ConnectResult.Failed, null);
        }
    }

    private static async Task<SslStream?> HandshakeAsync(TcpClient client, string host, ConnectTarget target, List<string> lines, CancellationToken cancel)
    {
        string? refusal = null;
        var ssl = new SslStream(client.GetStream(), leaveInnerStreamOpen: false);
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        deadline.CancelAfter(Math.Max(0, target.TimeoutMs));
        try
        {
            await ssl.AuthenticateAsClientAsync(new SslClientAuthenticationOptions
            {
                TargetHost = host.Trim('[', ']'),
                RemoteCertificateValidationCallback = target.Trust!.Callback(why => refusal = why),
            }, deadline.Token).ConfigureAwait(false);
            return ssl;
        }
        catch (Exception e) when (e is AuthenticationException or IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            string why = refusal ?? (e is OperationCanceledException ? $"it did not finish within {target.TimeoutMs} ms" : e.Message);
            lines.Add($"The TLS handshake with the server {host}:{target.Port} failed: {why}. The connection is refused.");
            await ssl.DisposeAsync().ConfigureAwait(false);
            return null;
        }
    }
}
