using Microsoft.Xna.Framework;
using Network;
using Tovalia.Client;
using Tovalia.Engine;
using Tovalia.Server.Tests.Support;
using World.Object;

namespace Tovalia.EndToEnd.Tests;

/// <summary>
/// The first playable road, headless against the embedded server over TCP: a fresh data folder, the terms, the
/// start tap, a new character, the game scene, and a walk of 15 tiles east with the stick.
/// </summary>
[Collection(TitleCollection.Name)]
public sealed class WalkTests : ClientSession
{
    public WalkTests(TitleServerFixture fixture) : base(fixture, "tovalia-walk-")
    {
    }

    [Fact]
    public void A_new_player_walks_fifteen_tiles_east_and_the_server_keeps_the_place()
    {
        var player = EnterGame("歩く人");
        var account = AccountManager.Instance!;
        var field = FieldManager.Instance!;
        var start = field.GetCurrentTilePosByWorldPos(player.Position);
        var startOrigin = field.CurrentPos;
        var startChunks = field.TileMaps.Select(m => (m.PosX, m.PosY)).ToHashSet();
        player.Stamina = 100;

        // Hold the stick to the east until the player stands 15 tiles further.
        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        host_.Raw.PointerPosition = centre;
        host_.Raw.PrimaryDown = true;
        host_.Step();
        host_.Raw.PointerPosition = centre + new Vector2(120, 0);
        Assert.True(host_.RunUntilReal(() => field.GetCurrentTilePosByWorldPos(player.Position).X >= start.X + 15, Patience));
        host_.Raw.PrimaryDown = false;
        host_.Step(3);
        var end = field.GetCurrentTilePosByWorldPos(player.Position);
        Assert.Equal(start.Y, end.Y);

        // The origin moved on by whole chunks (one, or two when the walk began near a chunk's east edge).
        Assert.Equal(FieldManager.ChunkOf(end.X, end.Y), field.CurrentPos);
        Assert.True(field.CurrentPos.X > startOrigin.X);
        Assert.True(host_.RunUntilReal(() => field.TileMaps.Any(m => !startChunks.Contains((m.PosX, m.PosY)) && m.PosX > startOrigin.X + 2),
            Patience), "no new chunks east:\n" + LogTail());

        // Let the next report go out, then ask the server where the character stands.
        host_.Step(70);
        Assert.True(host_.RunUntilReal(() => player.CashPos == end, Patience));
        host_.RunUntilReal(() => false, TimeSpan.FromSeconds(0.5));
        var backendId = account.LoginResult!.BackendId;
        NetworkManager.Instance!.Disconnect();
        host_.Step(2);
        var login = LoginOverTcp(fixture_.Server.GamePort, backendId);
        Assert.Equal(ResultCode.Success, login.result);
        Assert.Equal((end.X, end.Y), (login.posX, login.posY));
    }

    [Fact]
    public void The_game_scenes_player_wears_the_created_look_on_the_real_rig_and_walks_with_the_animator()
    {
        var player = EnterGame("顔と髪", 2, 3);
        Assert.True(host_.RunUntilReal(() => player.AvatarSetupTask is { IsCompleted: true }, Patience), "no looks:\n" + LogTail());
        var obj = player.SceneObject;
        Assert.NotNull(obj.GetComponent<SkeletonRig>());
        var avatar = Assert.IsType<AvatarManager>(player.AvatarManager);
        Assert.Equal(((byte)2, (byte)3), (avatar.AvatarData.face, avatar.AvatarData.hair));
        // The meshes load in a later frame.
        Assert.True(host_.RunUntil(() => avatar.spriteMeshes_[(int)eBaseParts.Face]?.spriteMesh?.Name == AvatarManager.FacePath(2)
                                         && avatar.spriteMeshes_[(int)eBaseParts.Hair1]?.spriteMesh?.Name == AvatarManager.HairPath(3, 0)
                                         && avatar.spriteMeshes_[(int)eBaseParts.Hair2]?.spriteMesh?.Name == AvatarManager.HairPath(3, 1), 30),
            $"face {avatar.spriteMeshes_[0]?.spriteMesh?.Name}, hair {avatar.spriteMeshes_[2]?.spriteMesh?.Name}");
        Assert.Equal("顔と髪", player.PlayerHUD!.ShownName);
        var animator = player.AnimationManager.Animator!;
        Assert.Same(obj.GetComponent<Animator>(), animator);
        Assert.True(host_.RunUntil(() => player.AnimationManager.CheckCurrentAnimation("Idle"), 30));
        player.Stamina = 100;

        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        host_.Raw.PointerPosition = centre;
        host_.Raw.PrimaryDown = true;
        host_.Step();
        host_.Raw.PointerPosition = centre + new Vector2(120, 0);
        Assert.True(host_.RunUntil(() => player.AnimationManager.CheckCurrentAnimation("Walk"), 30), "no walk state:\n" + LogTail());
        Assert.Equal(1f, animator.GetFloat("speed"));
        Assert.True(obj.Transform.LocalScale.X < 0);   // mirrored: faces east
        host_.Raw.PrimaryDown = false;
        Assert.True(host_.RunUntil(() => player.AnimationManager.CheckCurrentAnimation("Idle"), 30));
        Assert.Equal(0f, animator.GetFloat("speed"));
    }

    /// <summary>Logs in with the protocol peer, off the frame thread, until the server has let the old session go.</summary>
    private static PlayerLoginRes LoginOverTcp(int port, string backendId) => Task.Run(async () =>
    {
        var deadline = DateTime.UtcNow + Patience;
        while (true)
        {
            await using var client = await TestClient.ConnectAsync(port);
            var res = await client.RequestAsync<PlayerLoginRes>(new PlayerLogin { backendID = backendId });
            // The old session may still be closing: try again until the server lets the player in.
            if (res.result == ResultCode.Success || DateTime.UtcNow > deadline) return res;
            await Task.Delay(200);
        }
    }).GetAwaiter().GetResult();
}
