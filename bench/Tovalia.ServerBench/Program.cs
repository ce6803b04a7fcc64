using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Network;

// Load benchmark: N scripted clients (in a separate process) on loopback walk and chat against one silo (SQLite)
// or two (Redis); prints region tick times, events per client per second, each client's outgoing queue depth and
// event-to-write delay, move answer times, the silo process's CPU and memory, and start-up time.
// Usage: dotnet run -c Release --project bench/Tovalia.ServerBench -- [--clients 100,500] [--seconds 60] [--silos 1,2] [--flooders 4]

// --bots ...: the scripted clients, started by a run in a process of their own.
if (args.Length >= 1 && args[0] == BotProcess.Flag)
{
    await BotProcess.RunAsync(args);
    return;
}

// --startup N: N fresh processes, each timing a cold start to its first answered request (JIT included).
if (args.Length >= 1 && args[0] == "--startup-once")
{
    Console.WriteLine(await Startup.OnceAsync());
    return;
}
if (args.Length >= 2 && args[0] == "--startup")
{
    await Startup.RunAsync(int.Parse(args[1]));
    return;
}

int[] clientCounts = [100, 500];
int[] siloCounts = [1, 2];
int seconds = 60;
int flooders = 0;
for (int i = 0; i < args.Length - 1; i++)
{
    if (args[i] == "--clients") clientCounts = args[i + 1].Split(',').Select(int.Parse).ToArray();
    if (args[i] == "--seconds") seconds = int.Parse(args[i + 1]);
    if (args[i] == "--silos") siloCounts = args[i + 1].Split(',').Select(int.Parse).ToArray();
    if (args[i] == "--flooders") flooders = int.Parse(args[i + 1]);
}

foreach (int silos in siloCounts)
    foreach (int n in clientCounts)
        await Bench.RunAsync(silos, n, seconds, flooders);

