using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Runtime;
using Tovalia.Server.Gateway;

namespace Tovalia.Server.Operator;

/// <summary>Tells the presence grain every few seconds who is logged in through this silo's gateway.</summary>
public sealed class PresenceReporter(GatewayService gateway, IGrainFactory grains, ILocalSiloDetails silo, ILoggerFactory loggers,
    IHostApplicationLifetime lifetime)
    : BackgroundService
{
    public static readonly TimeSpan Period = TimeSpan.FromSeconds(2);
    private readonly ILogger logger_ = loggers.CreateLogger("Tovalia.Operator");

    public string SiloName => silo.SiloAddress.ToString();

    public SiloPresence Snapshot() => new(SiloName, gateway.SessionCount,
        gateway.Sessions.Where(s => s.LoggedIn)
            .Select(s => new OnlinePlayer(s.PlayerName, s.PlayerUuid, s.Position.X, s.Position.Y, s.Remote))
            .OrderBy(p => p.Name, StringComparer.Ordinal).ToList(),
        DateTime.UtcNow);

    protected override async Task ExecuteAsync(CancellationToken serviceStopping)
    {
        // Reports end as soon as the host begins to stop, before the silo does: a report sent into a stopping
        // cluster only fails to find its grain and logs that as an error.
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(serviceStopping, lifetime.ApplicationStopping);
        var stoppingToken = linked.Token;
        using var timer = new PeriodicTimer(Period);
        do
        {
            if (stoppingToken.IsCancellationRequested) break;
            try
            {
                await grains.GetGrain<IPresenceGrain>(0).Report(Snapshot());
            }
            catch (Exception ex) when (ex is not OperationCanceledException)
            {
                logger_.LogDebug(ex, "Presence report failed; the next one follows");
            }
        }
        while (await WaitAsync(timer, stoppingToken));
    }

    private static async Task<bool> WaitAsync(PeriodicTimer timer, CancellationToken token)
    {
        try
        {
            return await timer.WaitForNextTickAsync(token);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }
}
