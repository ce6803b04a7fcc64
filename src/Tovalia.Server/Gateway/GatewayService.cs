/*
 * Accepts game connections and runs one session for each, while relaying world-wide chat and clock
 * changes to the sessions that are logged in. Listeners are bound during startup; after that an
 * accept loop per listener, a subscription refresh loop and a silo recovery task run side by side
 * until the stopping token ends them. The session set ties these together: connection tasks add
 * and remove entries, broadcasts and refreshes walk it, and shutdown waits for it to empty. World
 * events arrive through an observer reference that the refresh loop creates and keeps subscribed.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Network;
using Orleans;
using Orleans.Runtime;
using Tovalia.Server.Common;
using Tovalia.Server.Grains;
using Tovalia.Server.Model;

namespace Tovalia.Server.Gateway;

/// <summary>
/// The game's TCP front door in this silo process: listeners on IPv6 and IPv4 sharing one port, a session per
/// connection, and one world subscription whose chat lines and clock changes it hands to every local session.
/// </summary>
public sealed class GatewayService(IGrainFactory grains, GatewayOptions options, ILoggerFactory loggers, AccountTokens tokens,
    SiloWatch silos, ILocalSiloDetails silo, RegionRelay regions)
    : BackgroundService, IBroadcastObserver
{
    private static readonly TimeSpan RefreshPeriod = TimeSpan.FromSeconds(60);
    private readonly ILogger logger_ = loggers.CreateLogger("Tovalia.Gateway");
    private readonly ILogger sessionLogger_ = loggers.CreateLogger("Tovalia.Session");
    private readonly ClusterFailures requestFailures_ = new(loggers.CreateLogger("Tovalia.Session"), "A request");
    private readonly ClusterFailures refreshFailures_ = new(loggers.CreateLogger("Tovalia.Gateway"), "A subscription refresh");
    /// <summary>
    /// Used as a concurrent set; the byte value means nothing. A session is in it from just before
    /// it runs until its connection task ends.
    /// </summary>
    private readonly ConcurrentDictionary<Session, byte> sessions_ = new();
    private readonly List<TcpListener> listeners_ = new();
    private readonly TaskCompletionSource<int> bound_ = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource subscribed_ = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly SourceGuard sources_ = new(options.Limits, loggers.CreateLogger("Tovalia.Gateway"));
    /// <summary>
    /// Null until the first refresh pass creates it. Later passes, recovery and shutdown reuse the
    /// same reference, so unsubscribing names the observer that was subscribed.
    /// </summary>
    private IBroadcastObserver? selfRef_;
    private volatile bool stopping_;

    /// <summary>Completes once this gateway hears world-wide events.</summary>
    public Task Subscribed => subscribed_.Task;

    /// <summary>The bound game port, once listening.</summary>
    public Task<int> Port => bound_.Task;

    /// <summary>The world chat this gateway heard, for the operator console.</summary>
    public ChatLog ChatLog { get; } = new();

    public int SessionCount => sessions_.Count;

    public IReadOnlyCollection<Session> Sessions => sessions_.Keys.ToList();

    /// <summary>
    /// Binding happens before the background work starts, so a port that cannot be bound fails the
    /// host's startup. Anyone awaiting the port gets the same exception instead of waiting forever.
    /// </summary>
    public override Task StartAsync(CancellationToken cancellationToken)
    {
        try
        {
            Bind();
        }
        catch (Exception ex)
        {
            bound_.TrySetException(ex);
            throw;
        }
        return base.StartAsync(cancellationToken);
    }

    /// <summary>Binds every address to one port; with port 0 the first listener picks it and the others follow.</summary>
    private void Bind()
    {
        // With port 0, a socket error leads to another try while the attempt number is below 10:
        // ten retries, and the eleventh failure is thrown. A fixed port fails at once, since
        // trying again would ask for the same one.
        for (int attempt = 0; ; attempt++)
        {
            int port = options.Port;
            var bound = new List<TcpListener>();
            try
            {
                foreach (var address in options.Addresses)
                {
                    var l = new TcpListener(address, port);
                    // Must be set before the socket is bound. A dual-mode IPv6 socket could also
                    // claim the port for IPv4 and collide with the separate IPv4 listener.
                    if (address.AddressFamily == AddressFamily.InterNetworkV6) l.Server.DualMode = false;
                    l.Start(512);
                    bound.Add(l);
                    // Carries the real port to the next address: asked for 0 and given 50123, say,
                    // the next listener asks for 50123.
                    port = ((IPEndPoint)l.LocalEndpoint).Port;
                }
                listeners_.AddRange(bound);
                bound_.TrySetResult(port);
                logger_.LogInformation("Game gateway listening on port {Port} ({Addresses})", port, string.Join(", ", options.Addresses));
                return;
            }
            catch (SocketException) when (options.Port == 0 && attempt < 10)
            {
                // The port the first family picked was taken in the other; try another.
                foreach (var l in bound) l.Stop();
            }
        }
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var accepts = listeners_.Select(l => AcceptLoop(l, stoppingToken)).ToList();
        var refresh = RefreshLoop(stoppingToken);
        var recovery = new SiloRecovery(silos, () => Sessions, ResubscribeWorldAsync, logger_).RunAsync(stoppingToken);
        // Completes when all loops have ended, so the base class's stop waits for them, within the
        // host's shutdown limit.
        await Task.WhenAll(accepts.Append(refresh).Append(recovery));
    }

    private async Task AcceptLoop(TcpListener listener, CancellationToken token)
    {
        while (!token.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (Exception) when (stopping_ || token.IsCancellationRequested)
            {
                // A listener stopped under a pending accept fails it ("Not listening", aborted): that is the stop.
                return;
            }
            catch (SocketException ex)
            {
                logger_.LogWarning(ex, "Accept failed");
                // A socket error on one accept is logged and the listener stays in service.
                continue;
            }
            var address = (client.Client.RemoteEndPoint as IPEndPoint)?.Address;
            // A refused address is dropped before any handshake or session. It skips the task
            // below, so no matching close is reported for it.
            if (!sources_.TryOpen(address))
            {
                client.Dispose();
                continue;
            }
            // Runs detached so a slow handshake or a long session does not hold up the next
            // accept. The task is started without the stopping token because a task cancelled
            // before it began would never reach its finally, leaving the client open and the
            // address still counted.
            _ = Task.Run(async () =>
            {
                Session? session = null;
                try
                {
                    var transport = await TlsHandshake.AcceptAsync(client, options, sources_, logger_, token);
                    // No transport means no session; the finally still disposes the client and
                    // reports the address closed.
                    if (transport is null) return;
                    session = new Session(client, grains, options, sessionLogger_, transport)
                    {
                        Sources = sources_, Address = address, Tokens = tokens, Gateway = silo.SiloAddress, RequestFailures = requestFailures_, Regions = regions,
                    };
                    // Registered before it runs, so broadcasts and shutdown can already find it.
                    sessions_[session] = 0;
                    await session.RunAsync(token);
                }
                finally
                {
                    if (session is not null) sessions_.TryRemove(session, out _);
                    else client.Dispose();
                    sources_.Closed(address);
                }
            }, CancellationToken.None);
        }
    }

    private async Task RefreshLoop(CancellationToken token)
    {
        var world = grains.GetGrain<IWorldGrain>(0);
        while (!token.IsCancellationRequested)
        {
            try
            {
                // Created once and kept; each pass then repeats the subscription with the same
                // reference, followed by every session's own subscriptions.
                selfRef_ ??= grains.CreateObjectReference<IBroadcastObserver>(this);
                await world.Subscribe(selfRef_);
                subscribed_.TrySetResult();
                foreach (var s in sessions_.Keys)
                    await s.RefreshSubscriptionsAsync();
            }
            catch (Exception ex) when (ex is not OperationCanceledException)
            {
                // A silo stopping or lost under a refresh is routine: summed, not a stack trace per attempt.
                if (ClusterFailures.IsClusterFailure(ex)) refreshFailures_.Report(ex);
                else logger_.LogWarning(ex, "Subscription refresh failed; retrying");
            }
            try
            {
                // Until the first subscription succeeds the loop retries every 200 ms; from then
                // on it waits a minute between passes, whether or not the last one failed.
                await Task.Delay(subscribed_.Task.IsCompleted ? RefreshPeriod : TimeSpan.FromMilliseconds(200), token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    /// <summary>
    /// Does nothing before the first refresh pass has made the reference, as that pass subscribes
    /// by itself.
    /// </summary>
    private async Task ResubscribeWorldAsync()
    {
        if (selfRef_ is not null) await grains.GetGrain<IWorldGrain>(0).Subscribe(selfRef_);
    }

    public override async Task StopAsync(CancellationToken cancellationToken)
    {
        // Set before any listener is stopped, so an accept that fails because of the stop ends its
        // loop quietly instead of being logged.
        stopping_ = true;
        foreach (var s in sessions_.Keys) s.Close("server stopping");
        // Cancel the accept loops first so they end on their token, then close the sockets under them.
        await base.StopAsync(cancellationToken);
        foreach (var l in listeners_) l.Stop();
        // Let sessions log their players out while the silo still runs.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(5);
        // Each connection task removes its session when it ends, so an empty set means they are
        // finished. Polls every 20 ms for at most five seconds, and ignores the host's token so
        // the wait is not cut short.
        while (!sessions_.IsEmpty && DateTime.UtcNow < deadline)
            await Task.Delay(20, CancellationToken.None);
        if (selfRef_ is not null)
        {
            try
            {
                await grains.GetGrain<IWorldGrain>(0).Unsubscribe(selfRef_);
            }
            catch (Exception ex)
            {
                // Shutdown goes on after a failed unsubscribe, and the local reference is still
                // deleted below.
                logger_.LogDebug(ex, "Unsubscribe at shutdown failed");
            }
            grains.DeleteObjectReference<IBroadcastObserver>(selfRef_);
        }
    }

    /// <summary>
    /// Encodes the packet once and hands the same byte array to each logged-in session, so nothing
    /// may change the frame afterwards. Sessions that have not logged in are skipped.
    /// </summary>
    private void ToAll(Packet packet)
    {
        var frame = PacketFrame.Encode(packet);
        foreach (var s in sessions_.Keys)
            if (s.LoggedIn) s.Enqueue(frame);
    }

    /// <summary>
    /// The line is kept for the console even when nobody is logged in here.
    /// </summary>
    public Task OnChat(string playerName, string message)
    {
        ChatLog.Add(playerName, message);
        ToAll(new ChatSayEvent { playerName = playerName, message = message });
        return Task.CompletedTask;
    }

    public Task OnWorldInfo(WorldInfoState info)
    {
        ToAll(new WorldInfoEvent { worldTime = info.WorldTime, worldExp = info.WorldExp, weather = info.Weather });
        return Task.CompletedTask;
    }
}
