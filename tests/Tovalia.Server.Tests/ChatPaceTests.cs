/*
 * Sends chat over live client connections to a server shared by the class, and checks two things:
 * how many lines in a quick run are accepted, and what the server reports about each session's
 * send queue. Both tests log in a speaker and a listener, and tag their lines with a unique name,
 * so that lines from the other test on the same server are not counted. The first test reads the
 * answers the speaker gets and the events the listener gets; the second polls the metrics.
 */
using System.Diagnostics;
using Network;
using Tovalia.Server.Common;
using Tovalia.Server.Tests.Support;

namespace Tovalia.Server.Tests;

/// <summary>Chat at the pace of a person typing: a refusal is an answer, never a closed session; backlog figures per session.</summary>
public sealed class ChatPaceTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task A_flood_of_chat_gets_the_burst_then_refusals_and_the_session_goes_on()
    {
        var (flooder, _, _) = await server.NewPlayerAsync();
        var (listener, _, _) = await server.NewPlayerAsync();
        await using var _f = flooder;
        await using var _l = listener;
        string tag = server.UniqueName("flood");

        var results = new List<ResultCode>();
        for (int i = 0; i < 20; i++)
            results.Add((await flooder.RequestAsync<ChatSayRes>(new ChatSayReq { message = $"{tag} {i}" })).result);

        int accepted = results.Count(r => r == ResultCode.Success);
        // Skipping the accepted count also proves the order. Were the answers five successes, a
        // refusal and a success, the count would be 6 and the seventh answer, a success, would
        // fail the next check.
        Assert.InRange(accepted, 5, 7); // the burst, and a line or two refilled while the requests went round
        Assert.All(results.Skip(accepted), r => Assert.Equal(ResultCode.GameError, r));
        Assert.True(results.Take(5).All(r => r == ResultCode.Success), "the burst comes first");

        // Other requests are not part of the chat pace.
        Assert.Equal(ResultCode.Success, (await flooder.RequestAsync<ItemBagInfoRes>(new ItemBagInfoReq())).result);

        // After a pause the player may speak again.
        var watch = Stopwatch.StartNew();
        ResultCode again;
        // Retries without a delay until the first success, so exactly one such line can be
        // accepted; the assert after the loop tells success from a timeout.
        do again = (await flooder.RequestAsync<ChatSayRes>(new ChatSayReq { message = tag + " again" })).result;
        while (again != ResultCode.Success && watch.Elapsed < TestClient.Timeout);
        Assert.Equal(ResultCode.Success, again);

        await listener.WaitForAsync<ChatSayEvent>(l => l.Any(e => e.message == tag + " again"));
        // The flood's accepted lines plus the one accepted retry. Refused lines carry the same
        // tag, so a leaked one would raise the count.
        Assert.Equal(accepted + 1, listener.Events<ChatSayEvent>().Count(e => e.message.StartsWith(tag, StringComparison.Ordinal)));
        Assert.False(flooder.Closed);
    }

    [Fact]
    public async Task Each_session_reports_its_queue_depth_and_event_delay()
    {
        var (speaker, _, _) = await server.NewPlayerAsync();
        var (listener, login, _) = await server.NewPlayerAsync();
        await using var _s = speaker;
        await using var _l = listener;
        string tag = server.UniqueName("metric");
        Assert.Equal(ResultCode.Success, (await speaker.RequestAsync<ChatSayRes>(new ChatSayReq { message = tag })).result);
        await listener.WaitForAsync<ChatSayEvent>(l => l.Any(e => e.message == tag));

        SessionQueueSnapshot? mine = null;
        var watch = Stopwatch.StartNew();
        // The pattern matches null as well as a snapshot with no frames, so the loop also waits
        // for the session to appear in the metrics.
        while (mine is not { FramesWritten: > 0 } && watch.Elapsed < TestClient.Timeout)
        {
            mine = ServerMetrics.SessionQueues().FirstOrDefault(s => s.PlayerUuid == login.playerUUID);
            if (mine is not { FramesWritten: > 0 }) await Task.Delay(20);
        }
        Assert.NotNull(mine);
        Assert.True(mine.FramesWritten > 0);
        Assert.True(mine.PeakDepth >= 1);
        Assert.InRange(mine.DelayP99Ms, 0, 10_000);
        Assert.True(mine.DelayMaxMs >= mine.DelayP99Ms);
    }
}
