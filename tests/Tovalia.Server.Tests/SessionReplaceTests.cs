using Network;
using Tovalia.Server.Tests.Support;

namespace Tovalia.Server.Tests;

/// <summary>One session per character: a second login takes the character and the first client is told why.</summary>
public sealed class SessionReplaceTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task A_second_login_closes_the_first_with_a_farewell_and_keeps_what_the_first_did()
    {
        var (first, login, token) = await server.NewPlayerAsync(server.UniqueName("twice"));
        await using var _f = first;
        await first.RequestAsync<PlayerMoveRes>(new PlayerMove { posX = 2, posY = 1 });

        var second = await TestClient.ConnectAsync(server.Server.GamePort);
        await using var _s = second;
        var again = await second.RequestAsync<PlayerLoginRes>(new PlayerLogin { backendID = token });
        Assert.Equal((ResultCode.Success, login.playerUUID), (again.result, again.playerUUID));
        // The first session's walk is the second's starting point: nothing of it was lost.
        Assert.Equal((2, 1), (again.posX, again.posY));

        var farewell = await first.WaitForAsync<SessionEndEvent>(l => l.Count > 0);
        Assert.Equal(SessionEndEvent.ReplacedByAnotherLogin, farewell.Single().reason);
        Assert.True(await first.WaitClosedAsync());

        // The new owner plays on undisturbed.
        Assert.Equal(ResultCode.Success, (await second.RequestAsync<ItemBagInfoRes>(new ItemBagInfoReq())).result);
        Assert.Empty(second.Events<SessionEndEvent>());
    }
}
