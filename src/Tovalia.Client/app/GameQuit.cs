using System.Diagnostics;
using System.Runtime.InteropServices;
using Network;
using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>
/// The one way out of the game. Every path (the window's close box, the main menu's quit button, Ctrl+C, SIGTERM)
/// ends the host's loop; <see cref="Shutdown"/> then reports the player's last tile, ends the game connection so the
/// server logs the player out (which saves the position), and stops the embedded server, all within
/// <see cref="Budget"/>.
/// </summary>
public static class GameQuit
{
    /// <summary>How long the whole shutdown may take.</summary>
    public static readonly TimeSpan Budget = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan FinalReportWait = TimeSpan.FromMilliseconds(500);

    private static PosixSignalRegistration?[] signals_ = [];
    private static int shutDown_;

    /// <summary>Asks the game to quit at the end of the current frame (safe from any thread).</summary>
    public static void Request(string why)
    {
        Log.Write("Quit requested: " + why);
        Application.Quit();
    }

    /// <summary>Ctrl+C and SIGTERM quit the game the same way as its own quit button, instead of killing it mid-write.</summary>
    public static void ListenForSignals()
    {
        signals_ =
        [
            Register(PosixSignal.SIGINT, "Ctrl+C"),
            Register(PosixSignal.SIGTERM, "SIGTERM"),
        ];
    }

    private static PosixSignalRegistration? Register(PosixSignal signal, string name)
    {
        try
        {
            return PosixSignalRegistration.Create(signal, ctx =>
            {
                ctx.Cancel = true;
                Request(name);
            });
        }
        catch (Exception e) when (e is PlatformNotSupportedException or IOException)
        {
            Log.Write($"{name} cannot be listened for here: {e.Message}");
            return null;
        }
    }

    /// <summary>After the loop has ended: flush and stop. Runs once; later calls return at once.</summary>
    public static void Shutdown()
    {
        if (Interlocked.Exchange(ref shutDown_, 1) != 0) return;
        var clock = Stopwatch.StartNew();
        ReportLastTile();
        NetworkManager.Instance?.Disconnect();
        var left = Budget - clock.Elapsed;
        EmbeddedServerHost.Stop(left > TimeSpan.Zero ? left : TimeSpan.FromMilliseconds(100));
        foreach (var s in signals_) s?.Dispose();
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
