using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Xna.Framework;
using Network;
using Tovalia.Client;
using Tovalia.Engine;
using Tovalia.Server.Tests.Support;
using World.Object;

namespace Tovalia.EndToEnd.Tests;

/// <summary>
/// Two players in one world: the real client, and a second player speaking the protocol over its own connection.
/// The client shows the second player where the server says it is, named from the server's answer, walking when
/// it moves and gone when it leaves.
/// </summary>
[Collection(TitleCollection.Name)]
public sealed class OtherPlayersTests : ClientSession
{
    public OtherPlayersTests(TitleServerFixture fixture) : base(fixture, "tovalia-others-")
    {
    }

    [Fact]
    public void A_second_player_appears_named_walks_and_leaves()
    {
        var player = EnterGame("見る人");
        var field = FieldManager.Instance!;
        var characters = CharacterManager.Instance!;

        // Off the frame thread: the peer's continuations must not wait for a frame to be pumped.
        T Run<T>(Func<Task<T>> work) => Task.Run(work).GetAwaiter().GetResult();
        var peer = Run(() => TestClient.ConnectAsync(fixture_.Server.GamePort));
        var backendId = BackendLogin(fixture_.Server.BackendUrl);
        Assert.Equal(ResultCode.Success, Run(() => peer.RequestAsync<PlayerCreateRes>(new PlayerCreate { backendID = backendId, playerName = "来る人", face = 2, hair = 4 })).result);
        var login = Run(() => peer.RequestAsync<PlayerLoginRes>(new PlayerLogin { backendID = backendId }));
        Assert.Equal(ResultCode.Success, login.result);
        Run(() => peer.RequestAsync<PlayerMoveRes>(new PlayerMove { posX = login.posX, posY = login.posY }));

        var other = default(CLOtherPlayer);
        Assert.True(host_.RunUntilReal(() => (other = characters.GetOther(login.playerUUID)) is { AvatarLoadFinish: true }, Patience),
            "the second player never showed:\n" + LogTail());
        Assert.Equal("来る人", other!.Name);
        Assert.Equal("来る人", other.PlayerHUD!.ShownName);
        Assert.Equal(((byte)2, (byte)4), (other.AvatarManager!.AvatarData.face, other.AvatarManager.AvatarData.hair));
        Assert.Equal(new Point(login.posX, login.posY), field.GetCurrentTilePosByWorldPos(other.Position));
        Assert.DoesNotContain(characters.OtherPlayerList, p => p.UUID == player.UUID);

        // One tile east, after long enough for the server to allow the step.
        Thread.Sleep(700);
        Run(() => peer.RequestAsync<PlayerMoveRes>(new PlayerMove { posX = login.posX + 1, posY = login.posY }));
        Assert.True(host_.RunUntilReal(() => other.TargetPos == new Point(login.posX + 1, login.posY), Patience), "no move:\n" + LogTail());
        var x0 = other.Position.X;
        host_.Step(30);
        Assert.True(other.Position.X > x0);

        Task.Run(async () => await peer.DisposeAsync()).GetAwaiter().GetResult();
        Assert.True(host_.RunUntilReal(() => characters.GetOther(login.playerUUID) is null && !other.Alive(), Patience), "never left:\n" + LogTail());
    }

    private static string BackendLogin(Uri backend)
    {
        using var http = new HttpClient { BaseAddress = backend };
        var res = http.PostAsJsonAsync("/login", new { customId = Guid.NewGuid().ToString(), createAccount = true }).GetAwaiter().GetResult();
        var json = res.Content.ReadFromJsonAsync<JsonElement>().GetAwaiter().GetResult();
        return json.GetProperty("token").GetString()!;
    }
}
