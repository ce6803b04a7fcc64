using Network;
using Tovalia.Engine;
using Tovalia.Server.Hosting;
using Tovalia.Server.Tests.Support;

namespace Tovalia.Client.Tests.Field;

/// <summary>The game scene in a window against the embedded server, photographed at noon and at midnight.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class FieldScreenshotTests
{
    public static string ShotDirectory => Path.Combine(Path.GetTempPath(), "tovalia-field-shots");

    /// <summary>Creates a character, loads the game scene, then sets the clock and asks for one shot per time.</summary>
    private sealed class Photographer : Component
    {
        public EmbeddedServer Server = null!;
        public DesktopHost Host = null!;
        public readonly List<string> Shots = new();
        private readonly (long time, string name)[] plan_ = [(1_800_000, "noon"), (0, "night"), (-1, "plain"), (1_800_000, "coast"), (0, "coast-night")];
        private int step_ = -1;
        private float waitUntil_, waitFrameUntil_;
        private Task<bool>? shot_;
        private Task<PlayerCreateRes>? create_;
        public Task<bool>? Connecting;
        private string token_ = "";

        /// <summary>Why the run gave up, when it did; a window test must end even if the scene never gets ready.</summary>
        public string? GaveUp;

        protected override void Update()
        {
            if (Time.RealtimeSinceStartup > 240f)
            {
                GaveUp = $"gave up after 240 s at step {step_} with {Shots.Count} shots";
                Host.Exit();
                return;
            }
            var net = NetworkManager.Instance!;
            if (Connecting is not { IsCompleted: true } connected) return;
            if (!connected.Result)
            {
                GaveUp = "no connection to the server";
                Host.Exit();
                return;
            }
            if (create_ is null)
            {
                token_ = Task.Run(() => BackendLogin(Server)).GetAwaiter().GetResult();
                create_ = net.SendPacketResAsync<PlayerCreateRes>(new PlayerCreate { backendID = token_, playerName = "写真係", face = 1, hair = 1 });
                return;
            }
            if (!create_.IsCompleted) return;
            if (GameManager.Instance is not { } game)
            {
                new SceneObject("Login").AddComponent<TestLogin>().BackendID = token_;
                GameSceneBuilder.Build();
                return;
            }
            // The start flow ends once the fade has uncovered the screen.
            if (game.Starting is not { IsCompleted: true } || !WorldManager.Instance!.TimeKnown || FieldManager.Instance!.terrain!.Count == 0) return;
            // The neighbour stands beside the photographer, named, before the first shot.
            if (!World.Object.CharacterManager.Instance!.OtherPlayerList.Any(p => p.AvatarLoadFinish)) return;
            // Settling takes real time (the server) and frame time (tints and rain run on it; a loaded machine's
            // game clock falls behind the wall clock).
            if (Time.RealtimeSinceStartup < waitUntil_ || Time.TimeSinceStart < waitFrameUntil_) return;
            if (shot_ is not null)
            {
                // Only once the picture is written may the next setting change it.
                if (!shot_.IsCompleted) return;
                var written = shot_.Result;
                shot_ = null;
                if (!written)
                {
                    GaveUp = $"the {plan_[step_].name} shot could not be written";
                    Host.Exit();
                    return;
                }
                step_++;
            }
            else if (step_ >= 0 && step_ < plan_.Length)
            {
                var path = Path.Combine(ShotDirectory, plan_[step_].name + ".png");
                shot_ = Screenshots.Capture(path);
                Shots.Add(path);
                return;
            }
            else step_++;
            if (step_ >= plan_.Length)
            {
                Host.Exit();
                return;
            }
            WorldManager.Instance!.DebugTimeOverride = plan_[step_].time;
            WorldManager.Instance.lightingManager2D_!.Enabled = plan_[step_].time >= 0;
            if (plan_[step_].name == "coast") Coast.Show();
            waitUntil_ = Time.RealtimeSinceStartup + 1.5f;   // chunks, rain and tint settle
            waitFrameUntil_ = Time.TimeSinceStart + 1.5f;
        }

        private static async Task<string> BackendLogin(EmbeddedServer server)
        {
            using var http = new HttpClient { BaseAddress = server.BackendUrl };
            var res = await System.Net.Http.Json.HttpClientJsonExtensions.PostAsJsonAsync(http, "/login", new { customId = Guid.NewGuid().ToString(), createAccount = true });
            var json = await System.Net.Http.Json.HttpContentJsonExtensions.ReadFromJsonAsync<System.Text.Json.JsonElement>(res.Content);
            return json.GetProperty("token").GetString()!;
        }
    }

    /// <summary>
    /// A small island far from the start, drawn around the player by moving the origin there: the start lies deep
    /// inside the server's island, so beaches, foam and overlay borders would otherwise never be in the picture.
    /// </summary>
    private static class Coast
    {
        // ~ water, . grass, , wasteland, r rocky, s sand, c cobble, d dirt road, b brick, R/Y/B flowers, m moss
        private static readonly string[] map_ =
        [
            "~~~~~~~~~~~~~~",
            "~~~~~~~~~~~~~~",
            "~~~~~....~~~~~",
            "~~~~.......~~~",
            "~~~...RR....~~",
            "~~....RR.rr.~~",
            "~~.......rr,~~",
            "~~~ss....,,,~~",
            "~~~ss.dddd..~~",
            "~~~...d..d..~~",
            "~~..ccccc.d.~~",
            "~~..ccccc.d.~~",
            "~~..bbbbb...~~",
            "~~....b..YY.~~",
            "~~~...b..YY~~~",
            "~~~~.mm....~~~",
            "~~~~~mm...~~~~",
            "~~~~~~..~~~~~~",
            "~~~~~~~~~~~~~~",
            "~~~~~~~~~~~~~~",
        ];

        // Object kind, map column and row.
        private static readonly (ushort id, int col, int row)[] objects_ =
        [
            (1, 4, 3), (2, 9, 3), (3, 3, 7), (4, 10, 6), (9, 10, 5), (10, 7, 5), (20, 6, 10), (30, 9, 9), (43, 3, 11),
            (42, 8, 12), (50, 4, 12), (41, 6, 14), (62, 8, 14), (11, 10, 13), (16, 4, 15),
        ];

        private static int Kind(char c) => c switch
        {
            '.' => 2, ',' => 0, 'r' => 1, 's' => 3, 'c' => 4, 'R' => 6, 'Y' => 7, 'd' => 8, 'b' => 9, 'm' => 13, _ => -1,
        };

        public static void Show()
        {
            var field = FieldManager.Instance!;
            var player = field.GetTilePosByWorldPos(CameraManager.Instance!.TargetPosition!.Value);
            var origin = new Microsoft.Xna.Framework.Point(5000, 5000);
            // Map column c, row r (north at the top) is the tile that many steps from the player's, who stands in the middle.
            Microsoft.Xna.Framework.Point Tile(int c, int r) => new(origin.X + player.X + c - 7, origin.Y + player.Y + 10 - r);
            var chunks = new Dictionary<Microsoft.Xna.Framework.Point, FieldTileMapPacket>();
            FieldTileMapPacket ChunkOf(Microsoft.Xna.Framework.Point t)
            {
                var key = FieldManager.ChunkOf(t.X, t.Y);
                if (!chunks.TryGetValue(key, out var chunk)) chunks[key] = chunk = new FieldTileMapPacket { posX = key.X, posY = key.Y };
                return chunk;
            }
            for (var r = 0; r < map_.Length; r++)
            for (var c = 0; c < map_[r].Length; c++)
            {
                var t = Tile(c, r);
                var chunk = ChunkOf(t);   // every chunk of the area, so water-only ones are known too
                if (Kind(map_[r][c]) is var k and >= 0) chunk.fieldTiles.Add(new FieldTilePacket((ushort)k, t.X, t.Y));
            }
            var uuid = 900_000;
            foreach (var (id, c, r) in objects_)
            {
                var t = Tile(c, r);
                ChunkOf(t).fieldObjects.Add(new FieldObjectGeneratePacket { uuid = uuid++, fieldObjectID = id, posX = t.X, posY = t.Y, hp = 10, subText = "ようこそ" });
            }
            field.RecvFieldMap(new FieldMapInfoEvent { fieldTileMaps = [.. chunks.Values] });
            field.ForceMoveCurrentMap(FieldManager.ChunkOf(origin.X, origin.Y));
        }
    }

    [DisplayFact]
    public void Noon_and_night_are_drawn_with_and_without_the_night_tint()
    {
        var data = Path.Combine(Path.GetTempPath(), "tovalia-shot-" + Guid.NewGuid().ToString("N"));
        var server = Task.Run(() => EmbeddedServer.StartAsync(new ServerOptions
        {
            DataDirectory = data,
            LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
            AssetsDirectory = Path.Combine(TestWorld.RepoRoot(), "assets"),
        })).GetAwaiter().GetResult();
        Directory.CreateDirectory(ShotDirectory);
        Assets.Root = Path.Combine(TestWorld.RepoRoot(), "assets");
        var neighbour = Task.Run(() => Neighbour(server)).GetAwaiter().GetResult();
        Photographer? shooter = null;
        try
        {
            DesktopHost? desktop = null;
            desktop = new DesktopHost(new DesktopHostOptions { Width = 540, Height = 960 }, rt =>
            {
                Assets.ClearTemplates();
                var app = new SceneObject("App");
                app.AddComponent<AssetManager>();
                app.AddComponent<MasterDataManager>();
                var net = app.AddComponent<NetworkManager>();
                var connecting = net.ConnectAsync(server.GamePort);
                shooter = app.AddComponent<Photographer>();
                shooter.Connecting = connecting;
                shooter.Server = server;
                shooter.Host = desktop!;
            });
            desktop.Run();
            desktop.Dispose();
        }
        finally
        {
            Task.Run(async () => await neighbour.DisposeAsync()).GetAwaiter().GetResult();
            Task.Run(server.StopAsync).GetAwaiter().GetResult();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }

        Assert.NotNull(shooter);
        Assert.Null(shooter.GaveUp);
        Assert.Equal(5, shooter.Shots.Count);
        var noon = Brightness(shooter.Shots[0]);
        var night = Brightness(shooter.Shots[1]);
        var plain = Brightness(shooter.Shots[2]);
        Assert.True(night < noon * 0.7, $"noon {noon:F1}, night {night:F1}");
        Assert.Equal(plain, noon, 1);   // no tint at noon
    }

    /// <summary>A second player, over the protocol, standing two tiles east of the start where the photographer appears.</summary>
    private static async Task<TestClient> Neighbour(EmbeddedServer server)
    {
        using var http = new HttpClient { BaseAddress = server.BackendUrl };
        var res = await System.Net.Http.Json.HttpClientJsonExtensions.PostAsJsonAsync(http, "/login", new { customId = Guid.NewGuid().ToString(), createAccount = true });
        var json = await System.Net.Http.Json.HttpContentJsonExtensions.ReadFromJsonAsync<System.Text.Json.JsonElement>(res.Content);
        var token = json.GetProperty("token").GetString()!;
        var peer = await TestClient.ConnectAsync(server.GamePort);
        await peer.RequestAsync<PlayerCreateRes>(new PlayerCreate { backendID = token, playerName = "隣人", face = 3, hair = 5 });
        var login = await peer.RequestAsync<PlayerLoginRes>(new PlayerLogin { backendID = token });
        // One tile per report, spaced so the server allows each step.
        for (var x = 0; x <= 2; x++)
        {
            await peer.RequestAsync<PlayerMoveRes>(new PlayerMove { posX = login.posX + x, posY = login.posY });
            await Task.Delay(700);
        }
        return peer;
    }

    private static double Brightness(string png)
    {
        var tex = TextureAsset.FromImageBytes(File.ReadAllBytes(png))!;
        double sum = 0;
        foreach (var c in tex.Pixels) sum += (c.R + c.G + c.B) / 3.0;
        return sum / tex.Pixels.Length;
    }
}
