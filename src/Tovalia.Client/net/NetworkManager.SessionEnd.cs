using Tovalia.Engine;

namespace Network;

// The server says why it ends a session (another login took the character, a save failed); the title that the lost
// link returns to tells the player.
public sealed partial class NetworkManager
{
    private static void RecvSessionEndEvent(Packet packet)
    {
        var reason = ((SessionEndEvent)packet).reason;
        Log.Write("SessionEnd: the server ends this session, reason " + reason);
        SessionEndNotice?.Post(reason);
    }

    /// <summary>Where the server's reasons go; set by the boot, the title that the lost link returns to reads them.</summary>
    public static ISessionEndNotice? SessionEndNotice { get; set; }

    /// <summary>
    /// At a lost link: frames still waiting behind the one-per-frame dispatch are dropped with the connection, but the
    /// server's farewell among them must still reach the player.
    /// </summary>
    private void NoteSessionEnd()
    {
        var data = recvBytes.Data;
        while (PacketFrame.TryRead(data, out ushort id, out var payload, out int size))
        {
            if (id == SessionEndEvent.EventId)
            {
                var farewell = new SessionEndEvent();
                farewell.Deserialize(payload);
                RecvSessionEndEvent(farewell);
            }
            data = data[size..];
        }
    }
}
