using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Network;
using Tovalia.Client;
using Tovalia.Engine;

namespace Tovalia.SceneBench;

/// <summary>
/// Frames while the game connection is opened to an address that never answers: frames paced at 30 fps in real
/// time from the frame that starts the connect until it gives up, with the longest frame and the longest gap
/// between frame starts (what the player sees as a frozen loading ring).
/// </summary>
public static class ConnectRun
{
    public static int Run(int timeoutMs)
    {
        // A listener whose accept queue is full: the next connect's SYN is dropped and the client keeps waiting.
        using var listener = new Socket(AddressFamily.InterNetworkV6, SocketType.Stream, ProtocolType.Tcp) { DualMode = false };
        listener.Bind(new IPEndPoint(IPAddress.IPv6Loopback, 0));
        listener.Listen(0);
        int port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        using var filler = new Socket(AddressFamily.InterNetworkV6, SocketType.Stream, ProtocolType.Tcp) { DualMode = false };
        filler.Connect(new IPEndPoint(IPAddress.IPv6Loopback, port));

        ClientSettings.Clear();
        ClientSettings.Set("RELEASE_IP6", "::1");
        ClientSettings.Set("CONNECT_TIMEOUT_MS", timeoutMs.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var host = new HeadlessHost();
        var net = new SceneObject("Net").AddComponent<NetworkManager>();
        host.Step();

        Task<bool>? connecting = null;
        host.Runtime.SyncContext.Post(_ => connecting = net.ConnectAsync(port), null);
        var frame = TimeSpan.FromSeconds(1 / 30.0);
        var clock = Stopwatch.StartNew();
        var steps = new List<double>();
        var starts = new List<double>();
        while (connecting is not { IsCompleted: true } && clock.Elapsed < TimeSpan.FromMilliseconds(timeoutMs * 3L + 5000))
        {
            var next = TimeSpan.FromTicks(frame.Ticks * (starts.Count + 1));
            double start = clock.Elapsed.TotalMilliseconds;
            starts.Add(start);
            host.Step();
            steps.Add(clock.Elapsed.TotalMilliseconds - start);
            if (clock.Elapsed < next) Thread.Sleep(next - clock.Elapsed);
        }
        double maxGap = starts.Zip(starts.Skip(1), (a, b) => b - a).DefaultIfEmpty(0).Max();
        Console.WriteLine($"connect to a silent ::1:{port}, timeout {timeoutMs} ms: result {connecting?.Result}, {clock.ElapsedMilliseconds} ms, "
                          + $"{steps.Count} frames, longest frame {steps.Max():F1} ms, longest gap between frame starts {maxGap:F1} ms");
        net.Disconnect();
        EngineObject.DestroyImmediate(net.SceneObject);
        return connecting?.IsCompleted == true ? 0 : 1;
    }
}
