using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Runtime;
using Tovalia.Server.Common;
using Tovalia.Server.Grains;

namespace Tovalia.Server.Gateway;

/// <summary>
/// What this gateway does when another silo dies: subscribe to the world again (its grain may have lived there),
/// have every session take its player back, and, once the other gateways have done the same, reconcile what each
/// client shows with who the regions hold.
/// </summary>
public sealed class SiloRecovery
{
    /// <summary>Time for every surviving gateway to rejoin its players before anyone reconciles against the regions.</summary>
    public static readonly TimeSpan Settle = TimeSpan.FromSeconds(2);
    private const int Parallel = 16;

    private readonly Channel<SiloAddress> deaths_ = Channel.CreateUnbounded<SiloAddress>();
    private readonly Func<IReadOnlyCollection<Session>> sessions_;
    private readonly Func<Task> resubscribeWorld_;
    private readonly ILogger logger_;

    public SiloRecovery(SiloWatch watch, Func<IReadOnlyCollection<Session>> sessions, Func<Task> resubscribeWorld, ILogger logger)
    {
        sessions_ = sessions;
        resubscribeWorld_ = resubscribeWorld;
        logger_ = logger;
        watch.SiloDied += silo => deaths_.Writer.TryWrite(silo);
    }

    public async Task RunAsync(CancellationToken token)
    {
        try
        {
            while (await deaths_.Reader.WaitToReadAsync(token))
            {
                // Several deaths at once are one recovery.
                while (deaths_.Reader.TryRead(out _)) { }
                await RecoverAsync(token);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task RecoverAsync(CancellationToken token)
    {
        try
        {
            await resubscribeWorld_();
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            logger_.LogWarning("World subscription after a silo's death failed ({Error}); the periodic refresh retries", ex.Message);
        }
        int failed = await ForEachAsync(s => s.RejoinAsync(), token);
        await Task.Delay(Settle, token);
        failed += await ForEachAsync(s => s.ReconcileAsync(), token);
        var count = sessions_().Count;
        if (failed > 0)
            logger_.LogWarning("After a silo's death {Failed} of {Count} sessions could not be restored; their refresh retries", failed, count);
        else
            logger_.LogInformation("After a silo's death {Count} sessions restored", count);
    }

    /// <summary>Runs <paramref name="step"/> on every session, a few at a time; answers how many failed.</summary>
    private async Task<int> ForEachAsync(Func<Session, Task> step, CancellationToken token)
    {
        int failed = 0;
        await System.Threading.Tasks.Parallel.ForEachAsync(sessions_(), new ParallelOptions { MaxDegreeOfParallelism = Parallel, CancellationToken = token }, async (s, _) =>
        {
            try
            {
                await step(s);
            }
            catch (Exception ex) when (ex is not OperationCanceledException)
            {
                Interlocked.Increment(ref failed);
            }
        });
        return failed;
    }
}
