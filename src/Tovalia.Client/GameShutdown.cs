using System.Diagnostics;
using Network;
using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>
/// After the loop has ended (<see cref="GameQuit"/>): reports the player's last tile, ends the game connection so the
/// server logs the player out (which saves the position), and stops the embedded server, all within
/// <see cref="Budget"/>. It reaches across the game's parts, so it sits with the program rather than below them.
/// </summary>
public static class GameShutdown
{
    /// <summary>How long the whole shutdown may take.</summary>
    public static readonly TimeSpan Budget = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan FinalReportWait = TimeSpan.FromMilliseconds(500);

    private static int shutDown_;

    /// <summary>After the loop has ended: flush and stop. Runs once; later calls return at once.</summary>
    public static void Run()
    {
        if (Interlocked.Exchange(ref shutDown_, 1) != 0) return;
        var clock = Stopwatch.StartNew();
        ReportLastTile();
        NetworkManager.Instance?.Disconnect();
        var left = Budget - clock.Elapsed;
        EmbeddedServerHost.Stop(left > TimeSpan.Zero ? left : TimeSpan.FromMilliseconds(100));
        GameQuit.StopListening();
        Log.Notice($"Tovalia stopped in {clock.ElapsedMilliseconds} ms.");
    }

    /// <summary>
    /// The player reports its tile every two seconds; the last steps since then would be lost, so the current tile goes
    /// out now and its answer is awaited briefly (the loop no longer runs, so the socket is polled here).
    /// </summary>
    private static void ReportLastTile()
    {
        var net = NetworkManager.Instance;
        var player = World.Object.CharacterManager.Instance?.Player;
        var field = FieldManager.Instance;
        if (net is null || net.ConnectionState != NetworkManager.State.Connect || !player.Alive() || field is null) return;
        var tile = field.GetCurrentTilePosByWorldPos(player.Position);
        var reply = net.SendPacketResAsync<PlayerMoveRes>(new PlayerMove { posX = tile.X, posY = tile.Y });
        var waited = Stopwatch.StartNew();
        while (!reply.IsCompleted && waited.Elapsed < FinalReportWait && net.ConnectionState == NetworkManager.State.Connect)
        {
            net.Poll();
            if (!reply.IsCompleted) Thread.Sleep(5);
        }
        Log.Write(reply.IsCompletedSuccessfully
            ? $"Last tile ({tile.X}, {tile.Y}) reported."
            : $"Last tile ({tile.X}, {tile.Y}) sent; no answer within {FinalReportWait.TotalMilliseconds:0} ms.");
    }
}
