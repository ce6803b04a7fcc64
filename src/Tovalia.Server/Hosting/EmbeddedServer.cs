using System.Diagnostics;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Configuration;
using Orleans.Hosting;
using Orleans.Runtime.Hosting;
using Orleans.Serialization;
using Orleans.Storage;
using StackExchange.Redis;
using Tovalia.Server.Backend;
using Tovalia.Server.Common;
using Tovalia.Server.Gateway;
using Tovalia.Server.Grains;
using Tovalia.Server.Operator;
using Orleans.Dashboard;
using Tovalia.Server.Storage;
using Tovalia.Server.World;

namespace Tovalia.Server.Hosting;

/// <summary>
/// One silo process: the Orleans silo, its game gateway and the back-end HTTP API in one host. Embedded in the
/// client it runs alone on SQLite; with <see cref="ServerOptions.Redis"/> set it joins a cluster of silos.
/// </summary>
public sealed class EmbeddedServer : IAsyncDisposable
{
    private readonly WebApplication app_;
    private readonly ServerLog log_;
    private readonly CancellationTokenSource warmupStop_ = new();
    private Task? warmup_;
    private int stopped_;
    private static EmbeddedServer? inProcess_;

    /// <summary>
    /// The port the gateway reports after binding, so it is a real number even when the options
    /// asked for 0.
    /// </summary>
    public int GamePort { get; }
    public Uri BackendUrl { get; }
    public int SiloPort { get; }
    /// <summary>Time from <see cref="StartAsync"/> to listening with the silo up.</summary>
    public TimeSpan StartupTime { get; }
    public IServiceProvider Services => app_.Services;
    /// <summary>Cancelled when the host has been asked to stop (a signal, or <see cref="StopAsync"/>).</summary>
    public CancellationToken Stopping => app_.Lifetime.ApplicationStopping;
    public IGrainFactory Grains => app_.Services.GetRequiredService<IGrainFactory>();

    /// <summary>The server most recently started in this process and not stopped since, or null.</summary>
    public static EmbeddedServer? InProcess => Volatile.Read(ref inProcess_);

    /// <summary>
    /// Does ahead, on a low-priority thread, the one-time work a new player's creation and first login would
    /// otherwise wait for in a cold process (<see cref="ServerWarmup"/>); it stores nothing. Once per server; stopping
    /// the server cancels it. The running or finished warm-up.
    /// </summary>
    public Task StartWarmUp()
    {
        lock (warmupStop_)
        {
            if (warmup_ is not null) return warmup_;
            if (Volatile.Read(ref stopped_) != 0) return warmup_ = Task.CompletedTask;
            var logger = app_.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Tovalia.Warmup");
            var token = warmupStop_.Token;
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var thread = new Thread(() =>
            {
                try
                {
                    ServerWarmup.RunAsync(app_.Services, logger, token).GetAwaiter().GetResult();
                }
                finally
                {
                    done.TrySetResult();
                }
            })
            {
                IsBackground = true,
                Priority = ThreadPriority.BelowNormal,
                Name = "server warm-up",
            };
            thread.Start();
            return warmup_ = done.Task;
        }
    }

    private EmbeddedServer(WebApplication app, ServerLog log, int gamePort, Uri backend, int siloPort, TimeSpan startup)
    {
        app_ = app;
        log_ = log;
        GamePort = gamePort;
        BackendUrl = backend;
        SiloPort = siloPort;
        StartupTime = startup;
    }

    /// <summary>
    /// Attempts 1 to 4 may fall through to another round; a fifth address clash fails the filter (5
    /// &lt; 5 is false) and reaches the plain catch, which rethrows. A silo port set in the options
    /// is used as it is and gets one attempt, since picking another would ignore the setting.
    /// </summary>
    public static async Task<EmbeddedServer> StartAsync(ServerOptions options, CancellationToken cancellationToken = default)
    {
        // Started once outside the loop, so the reported startup time includes failed attempts.
        var started = Stopwatch.StartNew();
        var log = new ServerLog(options);
        for (int attempt = 1; ; attempt++)
        {
            int siloPort = options.SiloPort != 0 ? options.SiloPort : PortPicker.FreeTcpPort();
            try
            {
                return await StartOnceAsync(options, log, siloPort, started, cancellationToken);
            }
            catch (Exception ex) when (options.SiloPort == 0 && attempt < 5 && IsAddressInUse(ex))
            {
                // Another process took the silo port we picked before Orleans bound it: pick again.
                log.Boot.LogWarning("Silo port {Port} was taken meanwhile; picking another", siloPort);
            }
            catch
            {
                // No instance exists to own the log on this path, so it is closed here; after a
                // successful start StopAsync does it.
                log.Dispose();
                throw;
            }
        }
    }

    /// <summary>
    /// Walks the InnerException chain because the bind error may arrive wrapped, for example a
    /// SocketException inside a host or Orleans exception. A null or a chain without a match gives
    /// false, which ends the retries.
    /// </summary>
    private static bool IsAddressInUse(Exception? ex)
    {
        for (; ex is not null; ex = ex.InnerException)
            if (ex is Microsoft.AspNetCore.Connections.AddressInUseException
                || ex is System.Net.Sockets.SocketException { SocketErrorCode: System.Net.Sockets.SocketError.AddressAlreadyInUse })
                return true;
        return false;
    }

    private static async Task<EmbeddedServer> StartOnceAsync(ServerOptions options, ServerLog log, int siloPort, Stopwatch started, CancellationToken cancellationToken)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ApplicationName = "Tovalia.Server" });
        log.Configure(builder.Logging);

        System.Security.Cryptography.X509Certificates.X509Certificate2? tls = null;
        if (options.TlsCertificateFile is { } certFile)
            tls = TlsCertificate.Load(certFile, out var certError) ?? throw new InvalidOperationException("TLS: " + certError);
        options.Gateway.Tls = tls;
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, options.BackendPort, l =>
            {
                if (tls is not null) l.UseHttps(tls);
            });
            if (options.OperatorEndPoint is { } console) k.Listen(console);
        });

        // Sessions call grains inside the silo; no Orleans client connects, so its client gateway stays off.
        const int orleansGatewayPort = 0;
        var rules = GameRules.Load(options.ResolveAssets(), line => log.Boot.LogWarning("{Line}", line));
        var gatewayOptions = options.Gateway;
        gatewayOptions.Port = options.GamePort;
        gatewayOptions.Addresses = options.GameAddresses;

        var keyPath = options.SecretsFile ?? Path.Combine(options.DataDirectory, ServerSecrets.FileName);
        var tokenKey = ServerSecrets.LoadOrCreate(keyPath, line => log.Boot.LogWarning("{Line}", line))
            ?? throw new InvalidOperationException("The server has no key: " + keyPath + " could not be read or written.");
        builder.Services.AddSingleton(new AccountTokens(tokenKey));
        builder.Services.AddSingleton(rules);
        builder.Services.AddSingleton(new WorldSettings(options.WorldSeed));
        builder.Services.AddSingleton(new MovementSettings(options.MaxTilesPerSecond));
        builder.Services.AddSingleton(new CombatSettings(options.AttackDelayScale));
        builder.Services.AddSingleton(options.Enemies);
        builder.Services.AddSingleton(options.Regrowth);
        builder.Services.AddSingleton(options.WorldAdvance);
        builder.Services.AddSingleton(options.CraftRoll is { } roll ? new CraftSettings(roll) : CraftSettings.Default);
        builder.Services.AddSingleton(options.EnhanceRoll is { } enhanceRoll ? new EnhanceSettings(enhanceRoll) : EnhanceSettings.Default);
        builder.Services.AddSingleton(new BoxMoveFaults(options.BoxMoveCrashAt));
        builder.Services.AddSingleton<UuidSource>();
        builder.Services.AddSingleton(gatewayOptions);
        builder.Services.AddSingleton<IGrainStorageSerializer, OrleansBinaryStorageSerializer>();

        builder.UseOrleans(silo =>
        {
            silo.Configure<ClusterOptions>(o =>
            {
                o.ClusterId = options.ClusterId;
                o.ServiceId = "tovalia";
            });
            silo.Configure<GrainCollectionOptions>(o => o.CollectionAge = TimeSpan.FromMinutes(10));
            if (options.Dashboard) silo.AddDashboard();
            if (options.Redis is null)
            {
                silo.UseLocalhostClustering(siloPort, orleansGatewayPort, null, "tovalia", options.ClusterId);
                string db = Path.Combine(options.DataDirectory, WorldDatabase.FileName);
                silo.Services.AddGrainStorage(StorageNames.Main, (sp, _) =>
                    new SqliteGrainStorage(db, sp.GetRequiredService<IGrainStorageSerializer>(),
                        sp.GetRequiredService<ILoggerFactory>().CreateLogger<SqliteGrainStorage>()));
            }
            else
            {
                var redis = ConfigurationOptions.Parse(options.Redis);
                silo.ConfigureEndpoints(IPAddress.Loopback, siloPort, orleansGatewayPort, listenOnAnyHostAddress: false);
                silo.UseRedisClustering(o => o.ConfigurationOptions = redis.Clone());
                ClusterTuning.Apply(silo);
                // The default directory is eventually consistent: a silo that joins answers lookups for its share of
                // grain ids before the older silos hand their entries over, and activates a second copy of a grain
                // that is already live (the world grain whose chat fan-out then reaches only half the gateways).
                // The distributed directory keeps one activation per grain through membership changes.
#pragma warning disable ORLEANSEXP003
                silo.AddDistributedGrainDirectory();
#pragma warning restore ORLEANSEXP003
                silo.AddRedisGrainStorage(StorageNames.Main, ob => ob.Configure<IGrainStorageSerializer>((o, serializer) =>
                {
                    o.ConfigurationOptions = redis.Clone();
                    o.GrainStorageSerializer = serializer;
                }));
            }
        });
        builder.Services.AddSingleton<SiloWatch>();
        builder.Services.AddHostedService(sp => sp.GetRequiredService<SiloWatch>());
        builder.Services.AddSingleton<Gateway.RegionRelay>();
        builder.Services.AddSingleton<GatewayService>();
        builder.Services.AddHostedService(sp => sp.GetRequiredService<GatewayService>());
        builder.Services.AddSingleton<PresenceReporter>();
        builder.Services.AddHostedService(sp => sp.GetRequiredService<PresenceReporter>());

        var app = builder.Build();
        var access = OperatorAccess.Load(options.ResolveOperatorSettings(), app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Tovalia.Operator"));
        OperatorApi.UseAccess(app, access, options.OperatorEndPoint);
        BackendApi.Map(app, new BackendSettings(options.Gateway.Limits, options.PublicGamePort, options.ClientVersions));
        OperatorApi.Map(app, access, rules, options.ResolveAssets());
        if (options.Dashboard) app.MapOrleansDashboard(OperatorApi.Prefix + "/dashboard");
        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch
        {
            await DisposeQuietlyAsync(app);
            throw;
        }

        var gateway = app.Services.GetRequiredService<GatewayService>();
        int gamePort = await gateway.Port;
        var address = app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var backend = new Uri(address.Replace("[::]", "127.0.0.1", StringComparison.Ordinal));
        // The silo answers its first grain call before we report ready, so the client's first request is quick.
        await app.Services.GetRequiredService<IGrainFactory>().GetGrain<IWorldGrain>(0).GetInfo();
        await gateway.Subscribed.WaitAsync(TimeSpan.FromSeconds(30), cancellationToken);
        var server = new EmbeddedServer(app, log, gamePort, backend, siloPort, started.Elapsed);
        Volatile.Write(ref inProcess_, server);
        return server;
    }

    /// <summary>
    /// Takes no cancellation token, because the caller's may be what ended the start.
    /// </summary>
    private static async Task DisposeQuietlyAsync(WebApplication app)
    {
        try
        {
            await app.StopAsync();
        }
        catch (Exception)
        {
            // A host that never finished starting may fail to stop; disposing still frees what it took.
        }
        await app.DisposeAsync();
    }

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref stopped_, 1) != 0) return;
        Interlocked.CompareExchange(ref inProcess_, null, this);
        Task? warmup;
        lock (warmupStop_)
        {
            warmupStop_.Cancel();
            warmup = warmup_;
        }
        // A warm-up cut short ends at its next step; it is not left calling into a silo that is going away.
        if (warmup is not null) await Task.WhenAny(warmup, Task.Delay(TimeSpan.FromSeconds(5)));
        await app_.StopAsync();
        await app_.DisposeAsync();
        log_.Dispose();
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}
