using Microsoft.Extensions.Logging;
using Network;
using Tovalia.Server.Grains;

namespace Tovalia.Server.Gateway;

/// <summary>What operators' mutes, kicks and bans do to a connection, and what the console reads of it.</summary>
public sealed partial class Session
{
    /// <summary>The speaker name of the server's own chat lines to one player (the protocol has no notice message).</summary>
    public const string NoticeSpeaker = "[運営]";

    public string PlayerName => playerName_;

    /// <summary>The player's last reported tile.</summary>
    public (int X, int Y) Position
    {
        get { lock (lock_) return (viewX_, viewY_); }
    }

    public Task OnKicked(string reason)
    {
        logger_.LogInformation("Session {Remote}: player {Player} kicked by an operator", Remote, playerUuid_);
        Send(new ChatSayEvent { playerName = NoticeSpeaker, message = "接続を切断されました: " + reason });
        CloseAfter(new SessionEndEvent { reason = SessionEndEvent.RemovedByOperator }, "kicked: " + reason);
        return Task.CompletedTask;
    }

    private IModerationGrain Moderation => grains_.GetGrain<IModerationGrain>(0);

    private async Task<bool> BannedAsync(IPlayerGrain player)
    {
        var name = await player.GetName();
        if (!await Moderation.IsBanned(name)) return false;
        logger_.LogInformation("Session {Remote}: banned player {Player} refused", Remote, name);
        return true;
    }

    /// <summary>True when the speaker is muted; the player is told so in a line of their own.</summary>
    private async Task<bool> MutedAsync()
    {
        if (!await Moderation.IsMuted(playerName_)) return false;
        Send(new ChatSayEvent { playerName = NoticeSpeaker, message = "チャットは制限されています" });
        return true;
    }
}
