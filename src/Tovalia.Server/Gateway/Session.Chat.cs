using Microsoft.Extensions.Logging;
using Network;
using Tovalia.Server.Common;

namespace Tovalia.Server.Gateway;

public sealed partial class Session
{
    // Every chat line goes to every session of the world, so its pace is a person typing (a small burst, then
    // about a line a second), far below the per-session request rate.
    private RateLimiter? chatPace_;
    private bool chatPaceLogged_;

    /// <summary>True, with the refusal answered, when this player chats faster than the chat pace; the session goes on.</summary>
    private bool ChatPaceRefused()
    {
        chatPace_ ??= new RateLimiter(options_.ChatBurst, options_.ChatPerSecond, () => Clock.Elapsed);
        if (chatPace_.TryTake()) return false;
        ServerMetrics.ChatPaceRefused();
        if (!chatPaceLogged_)
        {
            chatPaceLogged_ = true;
            logger_.LogInformation("Session {Remote}: chat lines refused, faster than {Rate} a second", Remote, options_.ChatPerSecond);
        }
        Send(new ChatSayRes { result = ResultCode.GameError });
        return true;
    }
}
