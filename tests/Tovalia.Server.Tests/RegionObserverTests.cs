using System.Collections.Concurrent;
using System.Diagnostics;
using Tovalia.Server.Grains;
using Tovalia.Server.Model;
using Tovalia.Server.Tests.Support;
using Tovalia.Server.World;

namespace Tovalia.Server.Tests;

/// <summary>
/// A region's observers are whole gateways: one that fails is dropped at once, one that only answers late is kept
/// through a stall and dropped once it has gone on timing out, while a healthy one hears every tick throughout.
/// </summary>
public sealed class RegionObserverTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    public enum Fault { Fails, AnswersLate }

    private sealed class Observer(Fault? fault) : IRegionObserver
    {
        private static readonly Stopwatch Clock = Stopwatch.StartNew();
        public readonly ConcurrentQueue<TimeSpan> Calls = new();

        public async Task OnBatch(RegionBatch batch)
        {
            Calls.Enqueue(Clock.Elapsed);
            if (fault == Fault.Fails) throw new InvalidOperationException("observer fault");
            // Past the call's 2 s response timeout: every answer is late.
            if (fault == Fault.AnswersLate) await Task.Delay(TimeSpan.FromSeconds(2.5));
        }

        public int CallsAfter(TimeSpan t) => Calls.Count(c => c > t);
        public TimeSpan First => Calls.TryPeek(out var f) ? f : TimeSpan.MaxValue;
        public TimeSpan Last => Calls.LastOrDefault();
    }

    [Theory]
    [InlineData(Fault.Fails, 0.0, 1.5)]
    [InlineData(Fault.AnswersLate, 8.0, 40.0)]
    public async Task A_faulty_observer_is_dropped_when_its_fault_calls_for_it(Fault fault, double keptAtLeast, double keptAtMost)
    {
        // A region of its own per case, far from the fixture's other players.
        int rx = 7 + (int)fault, ry = 7;
        var region = server.Server.Grains.GetGrain<IRegionGrain>(FieldMath.RegionKey(rx, ry));
        var (x, y) = (FieldMath.ChunkTileRange(rx * FieldMath.RegionChunks).Min, FieldMath.ChunkTileRange(ry * FieldMath.RegionChunks).Min);
        var healthy = new Observer(null);
        var faulty = new Observer(fault);
        var healthyRef = server.Server.Grains.CreateObjectReference<IRegionObserver>(healthy);
        var faultyRef = server.Server.Grains.CreateObjectReference<IRegionObserver>(faulty);
        using var stop = new CancellationTokenSource();
        try
        {
            await region.Subscribe(healthyRef);
            await region.Subscribe(faultyRef);
            // A move every tick keeps batches coming.
            var mover = Task.Run(async () =>
            {
                for (int i = 0; !stop.IsCancellationRequested; i++)
                {
                    await region.PlayerAt(990_000 + (int)fault, x + i % 2, y, null);
                    await Task.Delay(100);
                }
            });

            // Dropped: the healthy observer goes on hearing five seconds of ticks after the faulty one's last call.
            var limit = Stopwatch.StartNew();
            while (faulty.Calls.IsEmpty || healthy.CallsAfter(faulty.Last) < 25)
            {
                Assert.True(limit.Elapsed < TimeSpan.FromSeconds(90), $"the faulty observer was still called {limit.Elapsed.TotalSeconds:F0} s on");
                await Task.Delay(100);
            }
            double kept = (faulty.Last - faulty.First).TotalSeconds;
            Assert.InRange(kept, keptAtLeast, keptAtMost);
            stop.Cancel();
            await mover;
        }
        finally
        {
            stop.Cancel();
            await region.Unsubscribe(healthyRef);
            await region.Unsubscribe(faultyRef);
            await region.PlayerLeft(990_000 + (int)fault, logout: false);
        }
    }
}
