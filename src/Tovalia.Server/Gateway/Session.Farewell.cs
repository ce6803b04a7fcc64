using Microsoft.Extensions.Logging;
using Network;

namespace Tovalia.Server.Gateway;

// Ending a session on purpose: the client is told why in a last frame, after everything queued before it.
public sealed partial class Session
{
    /// <summary>How long the farewell may take to write before the connection is cut anyway.</summary>
    private static readonly TimeSpan FarewellLimit = TimeSpan.FromSeconds(2);

    /// <summary>Queues <paramref name="farewell"/> as the last frame and closes once the queue is written.</summary>
    public void CloseAfter(Packet farewell, string reason)
    {
        CloseReason ??= reason;
        Send(farewell);
        // A completed queue ends the write loop after its last frame, and the write loop's end closes the session.
        outgoing_.Complete();
        _ = Task.Delay(FarewellLimit).ContinueWith(_ => closing_.Cancel(), TaskScheduler.Default);
    }

    /// <summary>
    /// The player's stored state changed under this session (another process wrote it): continuing would lose this
    /// session's writes, so it ends and tells the player; the grain re-reads its state on the next login.
    /// </summary>
    private void EndForStorageConflict(Packet request, Exception ex)
    {
        logger_.LogError("Session {Remote}: {Request} of player {Player} hit a storage conflict ({Message}); the session ends",
            Remote, request.GetType().Name, playerUuid_, ex.Message);
        var response = PacketRegistry.CreateResponseFor(request.ID);
        if (response is ResultPacket rp) rp.result = ResultCode.SystemError;
        if (response is not null) Send(response);
        CloseAfter(new SessionEndEvent { reason = SessionEndEvent.SaveFailed }, "storage conflict");
    }
}
