using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

/// <summary>
/// The scripted clients, in a process of their own so the silo's process measures only itself. Joins, plays a
/// warm-up, prints "measuring", plays the measured window, prints one "result " line of JSON and stops.
/// </summary>
static class BotProcess
{
    public const string Flag = "--bots";

    /// <summary>The arguments that start this program as the bot process.</summary>
    public static List<string> Arguments(Uri backend, IEnumerable<int> ports, int clients, int seconds, int flooders)
        => [Flag, backend.ToString(), string.Join(',', ports), clients.ToString(CultureInfo.InvariantCulture), seconds.ToString(CultureInfo.InvariantCulture),
            flooders.ToString(CultureInfo.InvariantCulture)];

    public static async Task RunAsync(string[] args)
    {
        var backend = new Uri(args[1]);
        var ports = args[2].Split(',').Select(int.Parse).ToArray();
        int clients = int.Parse(args[3], CultureInfo.InvariantCulture);
        int seconds = int.Parse(args[4], CultureInfo.InvariantCulture);
        int flooders = int.Parse(args[5], CultureInfo.InvariantCulture);
        var http = new HttpClient { BaseAddress = backend };

        // Log every client in (a few at a time, as players arrive).
        var bots = new Bot[clients];
        var gate = new SemaphoreSlim(32);
        await Task.WhenAll(Enumerable.Range(0, clients).Select(async i =>
        {
            await gate.WaitAsync();
            try
            {
                bots[i] = await Bot.JoinAsync(http, ports[i % ports.Length], i);
            }
            finally
            {
                gate.Release();
            }
        }));

        using var stop = new CancellationTokenSource();
        // The first clients chat as fast as the server lets them instead of walking.
        var running = bots.Select((b, i) => i < flooders ? b.FloodAsync(stop.Token) : b.PlayAsync(stop.Token)).ToList();
        await Task.Delay(3000);
        foreach (var b in bots) lock (b.MoveAnswerMs) b.MoveAnswerMs.Clear();
        long events0 = bots.Sum(b => b.Events);
        long chats0 = bots.Sum(b => b.ChatsAccepted);
        long moves0 = bots.Sum(b => b.MovesSeen);
        Console.WriteLine("measuring");
        var measure = Stopwatch.StartNew();
        await Task.Delay(TimeSpan.FromSeconds(seconds));
        double elapsed = measure.Elapsed.TotalSeconds;
        long events = bots.Sum(b => b.Events) - events0;
        long moves = bots.Sum(b => b.MovesSeen) - moves0;
        long chats = bots.Sum(b => b.ChatsAccepted) - chats0;
        stop.Cancel();
        await Task.WhenAll(running);
        var answers = bots.SelectMany(b => b.MoveAnswerMs).Order().ToArray();
        double P(double q) => answers.Length == 0 ? 0 : answers[Math.Min(answers.Length - 1, (int)(q * answers.Length))];
        var result = new BotResult(elapsed, events / (double)clients / elapsed, moves / (double)clients / elapsed,
            P(0.5), P(0.99), answers.Length == 0 ? 0 : answers[^1], bots.Sum(b => b.Errors), Environment.WorkingSet / 1048576,
            chats / Math.Max(1, flooders) / elapsed);
        Console.WriteLine("result " + JsonSerializer.Serialize(result));
        foreach (var b in bots) b.Dispose();
    }
}

/// <summary>What the bot process measured over the window.</summary>
sealed record BotResult(double Seconds, double EventsPerClientPerSecond, double MoveEntriesPerClientPerSecond,
    double MoveAnswerP50Ms, double MoveAnswerP99Ms, double MoveAnswerMaxMs, long Errors, long WorkingSetMb,
    double FloodLinesAcceptedPerSecond);
