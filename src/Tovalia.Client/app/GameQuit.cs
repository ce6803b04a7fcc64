using System.Runtime.InteropServices;
using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>
/// The one way out of the game. Every path (the window's close box, the main menu's quit button, Ctrl+C, SIGTERM)
/// ends the host's loop; <c>GameShutdown.Run</c> then flushes and stops.
/// </summary>
public static class GameQuit
{
    private static PosixSignalRegistration?[] signals_ = [];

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

    /// <summary>Stops listening for the signals (the shutdown, once the loop has ended).</summary>
    public static void StopListening()
    {
        foreach (var s in signals_) s?.Dispose();
        signals_ = [];
    }
}
