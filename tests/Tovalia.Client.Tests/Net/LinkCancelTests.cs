using Network;

namespace Tovalia.Client.Tests.Net;

/// <summary>
/// Every wait for an answer is tied to its connection: a lost link ends them all (a failure response where the
/// response has a result code, cancelled where it has none), in both the async and the callback form.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public class LinkCancelTests
{
    public enum Drop { PeerCloses, PeerResets, ClientDisconnects }

    [Theory]
    [InlineData(Drop.PeerCloses)]
    [InlineData(Drop.PeerResets)]
    [InlineData(Drop.ClientDisconnects)]
    public void A_lost_link_ends_every_pending_wait(Drop drop)
    {
        using var h = new NetHarness();
        var peer = h.Connected();
        var linkToken = h.Net.LinkToken;
        var town = h.Net.SendPacketResAsync<TownJoinRes>(new TownJoinReq { uuid = 9 });
        var move = h.Net.SendPacketResAsync<PlayerMoveRes>(new PlayerMove());
        TownExitRes? exitAnswer = null;
        bool moveCallback = false;
        h.Net.SendPacketRes<TownExitRes>(new TownExitReq(), r => exitAnswer = r);
        h.Net.SendPacketRes<PlayerMoveRes>(new PlayerMove(), _ => moveCallback = true);
        for (int i = 0; i < 4; i++) peer.ReceiveFrame();
        h.Host.Step(3);
        Assert.False(town.IsCompleted);
        Assert.False(linkToken.IsCancellationRequested);

        switch (drop)
        {
            case Drop.PeerCloses: peer.CloseClient(); break;
            case Drop.PeerResets: peer.CloseClient(reset: true); break;
            case Drop.ClientDisconnects: h.Net.Disconnect(); break;
        }
        h.Until(() => town.IsCompleted && move.IsCompleted && exitAnswer is not null, "every wait ended");

        Assert.True(linkToken.IsCancellationRequested);
        Assert.Equal(ResultCode.SystemError, NetHarness.Result(town).result);
        Assert.True(move.IsCanceled);
        Assert.Equal(ResultCode.SystemError, exitAnswer!.result);
        h.Host.Step(3);
        Assert.False(moveCallback);
        Assert.Empty(h.Net.WaitingRequests);
        Assert.True(h.Net.LinkToken.IsCancellationRequested, "with no connection there is nothing to wait on");
    }

    [Fact]
    public void A_wait_the_caller_stops_still_takes_its_own_answer()
    {
        using var h = new NetHarness();
        var peer = h.Connected();
        using var stop = new CancellationTokenSource();
        var first = h.Net.SendPacketResAsync<PlayerMoveRes>(new PlayerMove(), stop.Token);
        var second = h.Net.SendPacketResAsync<PlayerMoveRes>(new PlayerMove());
        peer.ReceiveFrame();
        peer.ReceiveFrame();

        stop.Cancel();
        h.Until(() => first.IsCompleted, "the stopped wait ended");
        Assert.True(first.IsCanceled);

        // The answers come in order: the first is the stopped request's, so only the second completes the second.
        h.Deliver(peer, new PlayerMoveRes { stamina = 1 });
        h.Host.Step(2);
        Assert.False(second.IsCompleted);
        h.Deliver(peer, new PlayerMoveRes { stamina = 2 });
        h.Until(() => second.IsCompleted, "the second answer arrived");
        Assert.Equal(2, NetHarness.Result(second).stamina);
    }
}
