using System.Diagnostics;
using Network;
using Tovalia.Client;
using Tovalia.Engine;
using World.Object;

namespace Tovalia.SceneBench;

/// <summary>
/// The client's receive path on the real field: a realistic mix of server frames (chat lines, other players'
/// moves, enemy moves, tile changes) added to the network manager's receive buffer at fixed rates, and once as
/// one large backlog, while the frames are paced at 30 a second. Reports frames dispatched per second, the
/// dispatch time per poll and the whole frame's update time it costs.
/// </summary>
internal static class DispatchRun
{
    private const int Others = 20;
    private const int Enemies = 10;

    public static void Run(HeadlessHost host, CLPlayer player, int frames)
    {
        var net = NetworkManager.Instance!;
        var mix = Mix(player.CashPos.X, player.CashPos.Y);
        int next = 0;
        byte[] Take(int count)
        {
            var bytes = new List<byte>();
            for (int i = 0; i < count; i++) bytes.AddRange(mix[next++ % mix.Count]);
            return bytes.ToArray();
        }

        // Warm the handlers (first other players and enemies are created here, not in the measurement).
        net.InjectReceived(Take(mix.Count));
        Pace(host, 90, _ => { });

        Console.WriteLine($"{"run",-22} {"frames/s",9} {"dispatch p50",13} {"p99",7} {"max",7} {"update p50",11} {"p99",7} {"max",7} {"skipped",8}");
        foreach (int rate in new[] { 0, 30, 120, 300, 1000 })
        {
            var dispatch = new List<double>();
            var update = new List<double>();
            long cut0 = net.FramesCut;
            int skipped = 0;
            double carry = 0;
            var watch = Stopwatch.StartNew();
            Pace(host, frames, ms =>
            {
                update.Add(ms);
                dispatch.Add(net.LastDispatchMs);
                carry += rate / 30.0;
                int count = (int)carry;
                carry -= count;
                if (count > 0 && !net.InjectReceived(Take(count))) skipped += count;
            });
            Print($"{rate} frames/s offered", (net.FramesCut - cut0) / watch.Elapsed.TotalSeconds, dispatch, update, skipped.ToString());
        }

        // One large backlog: how fast it drains within the budget, and what the frames cost meanwhile.
        {
            const int Backlog = 20_000;
            var dispatch = new List<double>();
            var update = new List<double>();
            long cut0 = net.FramesCut;
            net.InjectReceived(Take(Backlog));
            int polls = 0;
            Pace(host, 3000, ms =>
            {
                update.Add(ms);
                dispatch.Add(net.LastDispatchMs);
                polls++;
            }, () => net.BufferedBytes == 0);
            double perSecond = (net.FramesCut - cut0) / (polls / 30.0);
            Print($"backlog of {Backlog}", perSecond, dispatch, update, $"{polls} polls");
        }
        Console.WriteLine();
        Console.WriteLine($"budget: {DispatchBudget.MaxFrames} frames or {DispatchBudget.MaxMilliseconds} ms per poll; frames/s counts frames cut (delivered or dropped) per second of game frames.");
    }

    private static void Print(string name, double perSecond, List<double> dispatch, List<double> update, string note)
    {
        double P(List<double> v, double q) { var s = v.Order().ToArray(); return s.Length == 0 ? 0 : s[Math.Min(s.Length - 1, (int)(q * s.Length))]; }
        Console.WriteLine($"{name,-22} {perSecond,9:F0} {P(dispatch, 0.5),10:F2} ms {P(dispatch, 0.99),7:F2} {dispatch.Max(),7:F2} {P(update, 0.5),8:F2} ms {P(update, 0.99),7:F2} {update.Max(),7:F2} {note,8}");
    }

    /// <summary>Steps frames at 30 a second of real time, reporting each frame's update time.</summary>
    private static void Pace(HeadlessHost host, int frames, Action<double> after, Func<bool>? done = null)
    {
        for (int f = 0; f < frames && done?.Invoke() != true; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            after(ms);
            double left = HeadlessHost.DefaultFrameTime * 1000 - ms;
            if (left > 1) Thread.Sleep((int)left);
        }
    }

    /// <summary>
    /// A hundred frames as a crowded area sends them: 40 chat lines, 25 lists of other players' moves (20 players),
    /// 20 lists of enemy moves (10 enemies), 15 tile changes, interleaved.
    /// </summary>
    private static List<byte[]> Mix(int x, int y)
    {
        var enemyKind = MasterDataManager.Instance?.enemyDataMaster.Datas.FirstOrDefault()?.EnemyID ?? 1;
        var random = new Random(7);
        var mix = new List<byte[]>();
        for (int i = 0; i < 100; i++)
        {
            Packet packet = (i % 20) switch
            {
                < 8 => new ChatSayEvent { playerName = "話す人" + i % 4, message = "こんにちは、今日もいい天気ですね " + i },
                < 13 => new OtherMoveEvent
                {
                    moveList = Enumerable.Range(0, Others).Select(k => new ObjectMovePacket(900_000 + k, x + random.Next(-4, 5), y + random.Next(-4, 5))).ToList(),
                },
                < 17 => new EnemyMoveEvent
                {
                    moveList = Enumerable.Range(0, Enemies).Select(k => new EnemyInfoPacket
                    {
                        UUID = 800_000 + k, PosX = x + random.Next(-6, 7), PosY = y + random.Next(-6, 7), EnemyID = enemyKind, HP = 50, Quality = 1,
                    }).ToList(),
                },
                _ => new FieldTileChangeEvent { tileID = 2, mapX = x + random.Next(-5, 6), mapY = y + random.Next(-5, 6) },
            };
            mix.Add(PacketFrame.Encode(packet));
        }
        return mix;
    }
}
