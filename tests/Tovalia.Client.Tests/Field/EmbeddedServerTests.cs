/*
 * Starts a real server in-process for each test and checks that the game scene logs in, receives
 * its chunks and draws them. InitializeAsync starts the server on a data directory of its own, and
 * DisposeAsync stops it and removes that directory. The test connects first, creates a character
 * through NewCharacter, hands the token to a login component and only then builds the scene.
 * Everything after that arrives over the network, so each group of checks waits by running frames
 * until its data is there.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Xna.Framework;
using Network;
using Tovalia.Engine;
using Tovalia.Server.Hosting;

namespace Tovalia.Client.Tests.Field;

/// <summary>The game scene against the reference server, headless over real TCP.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class EmbeddedServerTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the GUID gives every test a
    /// directory no other run shares.
    /// </summary>
    private readonly string data_ = Path.Combine(Path.GetTempPath(), "tovalia-field-" + Guid.NewGuid().ToString("N"));
    private EmbeddedServer server_ = null!;

    public async Task InitializeAsync()
    {
        server_ = await EmbeddedServer.StartAsync(new ServerOptions
        {
            DataDirectory = data_,
            LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
            AssetsDirectory = Path.Combine(TestWorld.RepoRoot(), "assets"),
        });
    }

    public async Task DisposeAsync()
    {
        // The server stops before its directory is deleted, since files it still holds open could
        // block the delete. An IOException there is swallowed, so leftovers in the temp folder do
        // not fail a test.
        await server_.StopAsync();
        try { Directory.Delete(data_, true); } catch (IOException) { }
    }

    /// <summary>A back-end account with a character, as the title and creation scenes leave it.</summary>
    internal static string NewCharacter(EmbeddedServer server, HeadlessHost host, NetworkManager net)
    {
        // Off the frame loop's context: nothing here must wait for a frame.
        var token = Task.Run(async () =>
        {
            using var http = new HttpClient { BaseAddress = server.BackendUrl };
            // A fresh customId with createAccount set gives each call a new account, so no earlier
            // character can be in the way.
            var login = await http.PostAsJsonAsync("/login", new { customId = Guid.NewGuid().ToString(), createAccount = true });
            return (await login.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("token").GetString()!;
        }).GetAwaiter().GetResult();
        // The answer is awaited by running frames, and Result is read only once the task has
        // completed; reading it earlier would block the very thread that runs those frames.
        var created = net.SendPacketResAsync<PlayerCreateRes>(new PlayerCreate { backendID = token, playerName = "畑の人", face = 1, hair = 2 });
        Assert.True(host.RunReal(() => created.IsCompleted, 20));
        Assert.Equal(ResultCode.Success, created.Result.result);
        return token;
    }

    [Fact]
    public void The_game_scene_sets_up_and_draws_the_field_around_the_login_position()
    {
        var host = TestWorld.NewHost();
        var net = new SceneObject("Net").AddComponent<NetworkManager>();
        host.Step();
        Assert.True(TestWorld.Connected(host, net, server_.GamePort));
        var token = NewCharacter(server_, host, net);
        new SceneObject("Login").AddComponent<TestLogin>().BackendID = token;
        GameSceneBuilder.Build();
        var game = GameManager.Instance!;

        Assert.True(host.RunReal(() => game.SetUpComp, 20));
        var field = FieldManager.Instance!;
        var login = game.LoginResponse!;
        // Chunks arrive as events after the login answer.
        Assert.True(host.RunReal(() => field.TileMaps.Count > 0 && field.terrain!.Count > 0, 20));
        // The condition is never true, so this just runs frames for the whole 0.5 and lets later
        // chunks arrive; the false result is expected and ignored.
        host.RunReal(() => false, 0.5);

        Assert.Equal(FieldManager.ChunkOf(login.posX, login.posY), field.CurrentPos);
        // Counts chunks at most two away on both axes, the same 5 × 5 block that the field keeps
        // active.
        var near = field.TileMaps.Count(m => Math.Abs(m.PosX - field.CurrentPos.X) <= 2 && Math.Abs(m.PosY - field.CurrentPos.Y) <= 2);
        Assert.True(near > 0);
        // Every stored tile of an active chunk is on the base layer at its cell.
        foreach (var map in field.TileMaps.Where(m => m.SceneObject.ActiveSelf))
        foreach (var tile in map.GetTileList().Where(t => t.TileID < field.tileBases.Length))
            Assert.NotNull(field.terrain!.GetTile(tile.Pos - field.CurrentTilePos));
        // The camera stands on the login tile.
        var cam = CameraManager.Instance!;
        Assert.Equal(field.GetCurrentWorldPosByTilePos(new Point(login.posX, login.posY)), cam.Transform.Position);
        Assert.True(SkillManager.Instance!.Skills.Count > 0);
        Assert.True(host.RunReal(() => WorldManager.Instance!.WorldTime > 0, 5));
    }
}
