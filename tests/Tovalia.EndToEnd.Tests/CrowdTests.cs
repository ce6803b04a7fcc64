using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;
using Network;
using Tovalia.Engine;
using Tovalia.Server.Tests.Support;
using World.Object;

namespace Tovalia.EndToEnd.Tests;

/// <summary>
/// The real client, paced at 30 frames a second of real time, in a crowd: four players chat as fast as the server
/// lets them and a hundred walk in view. The client keeps up: its position reports are answered promptly, none is
/// left waiting, and its dispatch stays within the frame's budget.
/// </summary>
[Collection(TitleCollection.Name)]
public sealed class CrowdTests : ClientSession
{
    private const int Chatters = 4;
    private const int Walkers = 100;
    private static readonly TimeSpan Measured = TimeSpan.FromSeconds(20);
    private static readonly TimeSpan FrameTime = TimeSpan.FromSeconds(1.0 / 30);

    public CrowdTests(TitleServerFixture fixture) : base(fixture, "tovalia-crowd-")
    {
    }

    [Fact]
    public void The_client_keeps_up_with_chat_floods_and_a_crowd_in_view()
    {
        EnterGame("群衆の中");
        var characters = CharacterManager.Instance!;
        var net = NetworkManager.Instance!;

        using var stop = new CancellationTokenSource();
        var bots = Task.Run(() => JoinAsync(Chatters + Walkers)).GetAwaiter().GetResult();
        var running = new List<Task>();
        try
        {
            running.AddRange(bots.Take(Chatters).Select((b, i) => Task.Run(() => ChatAsync(b.Client, i, stop.Token))));
            running.AddRange(bots.Skip(Chatters).Select((b, i) => Task.Run(() => WalkAsync(b.Client, i, b.X, b.Y, stop.Token))));

            // The crowd comes into view and the client has loaded everyone before the measurement starts.
            var walkers = bots.Skip(Chatters).Select(b => b.Client.PlayerUuid).ToList();
            Assert.True(RunPaced(TimeSpan.FromSeconds(60), () => walkers.All(u => characters.GetOther(u) is { AvatarLoadFinish: true })),
                $"only {walkers.Count(u => characters.GetOther(u) is { AvatarLoadFinish: true })} of {Walkers} walkers showed:\n" + LogTail());

            var sends = new Queue<long>();
            var delaysMs = new List<double>();
            var dispatchMs = new List<double>();
            long chatFrames = bots.Take(Chatters).Sum(b => b.Client.Events<ChatSayEvent>().Count);
            void OnLog(string line)
            {
                if (line == "send PlayerMove") sends.Enqueue(Stopwatch.GetTimestamp());
                else if (line == "recv PlayerMoveRes" && sends.TryDequeue(out var sent)) delaysMs.Add(Stopwatch.GetElapsedTime(sent).TotalMilliseconds);
            }
            Log.Written += OnLog;
            try
            {
                RunPaced(Measured, () =>
                {
                    dispatchMs.Add(net.LastDispatchMs);
                    return false;
                });
                stop.Cancel();
                // Every report made while the crowd was there is answered.
                Assert.True(RunPaced(TimeSpan.FromSeconds(10), () => sends.Count == 0), $"{sends.Count} position reports left unanswered");
            }
            finally
            {
                Log.Written -= OnLog;
            }

            // What the chatters heard of each other is what the client was sent too.
            int chatLines = (int)(bots.Take(Chatters).Sum(b => b.Client.Events<ChatSayEvent>().Count) - chatFrames) / Chatters;
            delaysMs.Sort();
            dispatchMs.Sort();
            double p99 = delaysMs[Math.Min(delaysMs.Count - 1, (int)(0.99 * delaysMs.Count))];
            double dispatchP99 = dispatchMs[Math.Min(dispatchMs.Count - 1, (int)(0.99 * dispatchMs.Count))];
            var summary = $"{delaysMs.Count} reports, answer p99 {p99:F0} ms max {delaysMs[^1]:F0} ms; dispatch p99 {dispatchP99:F1} ms max {dispatchMs[^1]:F1} ms; " +
                          $"{chatLines} chat lines; {net.FramesCut} frames";
            Console.WriteLine("crowd: " + summary);
            Assert.True(delaysMs.Count >= Measured.TotalSeconds / 2 - 2, "too few reports: " + summary);
            Assert.True(p99 <= 500, "position reports answered late: " + summary);
            Assert.True(chatLines > 0, "no chat reached the client: " + summary);
            // One handler may overrun the time budget; a poll never runs on past it by more than that.
            Assert.True(dispatchP99 <= DispatchBudget.MaxMilliseconds + 10, "dispatch over its budget: " + summary);
            Assert.Equal("game", host_.Runtime.Scenes.ActiveSceneName);
        }
        finally
        {
            stop.Cancel();
            Task.WhenAll(running).Wait(TimeSpan.FromSeconds(30));
            Task.Run(async () => { foreach (var b in bots) await b.Client.DisposeAsync(); }).GetAwaiter().GetResult();
        }
    }

    /// <summary>Steps the client at 30 frames a second of real time until <paramref name="done"/> holds or the time is up.</summary>
    private bool RunPaced(TimeSpan limit, Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        var next = TimeSpan.Zero;
        while (watch.Elapsed < limit)
        {
            if (done()) return true;
            host_.Step();
            next += FrameTime;
            var wait = next - watch.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        }
        return done();
    }

    private async Task<List<(TestClient Client, int X, int Y)>> JoinAsync(int count)
    {
        using var http = new HttpClient { BaseAddress = fixture_.Server.BackendUrl };
        var gate = new SemaphoreSlim(16);
        var joined = await Task.WhenAll(Enumerable.Range(0, count).Select(async i =>
        {
            await gate.WaitAsync();
            try
            {
                var res = await http.PostAsJsonAsync("/login", new { customId = Guid.NewGuid().ToString(), createAccount = true });
                var token = (await res.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("token").GetString()!;
                var bot = await TestClient.ConnectAsync(fixture_.Server.GamePort);
                var created = await bot.RequestAsync<PlayerCreateRes>(new PlayerCreate { backendID = token, playerName = "群衆" + i, face = 1, hair = 1 });
                Assert.Equal(ResultCode.Success, created.result);
                var login = await bot.RequestAsync<PlayerLoginRes>(new PlayerLogin { backendID = token });
                Assert.Equal(ResultCode.Success, login.result);
                bot.PlayerUuid = login.playerUUID;
                return (bot, login.posX, login.posY);
            }
            finally
            {
                gate.Release();
            }
        }));
        return joined.ToList();
    }

    /// <summary>Says line after line, each as soon as the last was answered: the server decides the pace.</summary>
    private static async Task ChatAsync(TestClient bot, int index, CancellationToken stop)
    {
        for (int n = 0; !stop.IsCancellationRequested && !bot.Closed; n++)
            await bot.RequestAsync<ChatSayRes>(new ChatSayReq { message = $"群衆{index} {n}" });
    }

    /// <summary>Walks one tile a second around where it logged in (where the client stands too), reporting each step.</summary>
    private static async Task WalkAsync(TestClient bot, int index, int x0, int y0, CancellationToken stop)
    {
        var random = new Random(index);
        int x = x0, y = y0;
        try
        {
            while (!stop.IsCancellationRequested && !bot.Closed)
            {
                x = Math.Clamp(x + random.Next(-1, 2), x0 - 3, x0 + 3);
                await bot.RequestAsync<PlayerMoveRes>(new PlayerMove { posX = x, posY = y });
                await Task.Delay(1000, stop);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
