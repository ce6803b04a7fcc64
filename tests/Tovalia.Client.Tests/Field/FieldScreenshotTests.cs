using Network;
using Tovalia.Engine;
using Tovalia.Server.Hosting;

namespace Tovalia.Client.Tests.Field;

/// <summary>A test that opens a real window: skipped when there is no display to open it on.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No display (run under xvfb-run to include window tests).";
    }
}

/// <summary>The game scene in a window against the embedded server, photographed at noon and at midnight.</summary>
public sealed class FieldScreenshotTests
{
    public static string ShotDirectory => Path.Combine(Path.GetTempPath(), "tovalia-field-shots");

    /// <summary>Creates a character, loads the game scene, then sets the clock and asks for one shot per time.</summary>
    private sealed class Photographer : Component
    {
        public EmbeddedServer Server = null!;
        public DesktopHost Host = null!;
        public readonly List<string> Shots = new();
        private readonly (long time, string name)[] plan_ = [(1_800_000, "noon"), (0, "night"), (-1, "plain")];
        private int step_ = -1;
        private float waitUntil_;
        private bool shotPending_;
        private Task<PlayerCreateRes>? create_;
        private string token_ = "";

        protected override void Update()
        {
            var net = NetworkManager.Instance!;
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
            if (!game.SetUpComp || !WorldManager.Instance!.TimeKnown || FieldManager.Instance!.terrain!.Count == 0) return;
            // Real time, not frames: a host catching up runs many updates between two drawn frames.
            if (Time.RealtimeSinceStartup < waitUntil_) return;
            if (shotPending_)
            {
                // The shot was drawn meanwhile; only now may the next setting change the picture.
                shotPending_ = false;
                step_++;
            }
            else if (step_ >= 0 && step_ < plan_.Length)
            {
                var path = Path.Combine(ShotDirectory, plan_[step_].name + ".png");
                Screenshots.Request(path);
                Shots.Add(path);
                shotPending_ = true;
                waitUntil_ = Time.RealtimeSinceStartup + 0.5f;
                return;
            }
            else step_++;
            if (step_ >= plan_.Length)
            {
                Host.Exit();
                return;
            }
            WorldManager.Instance!.DebugTimeOverride = plan_[step_].time;
            if (plan_[step_].time < 0) WorldManager.Instance.lightingManager2D_!.Enabled = false;
            waitUntil_ = Time.RealtimeSinceStartup + 1.5f;   // chunks, rain and tint settle
        }

        private static async Task<string> BackendLogin(EmbeddedServer server)
        {
            using var http = new HttpClient { BaseAddress = server.BackendUrl };
            var res = await System.Net.Http.Json.HttpClientJsonExtensions.PostAsJsonAsync(http, "/login", new { customId = Guid.NewGuid().ToString(), createAccount = true });
            var json = await System.Net.Http.Json.HttpContentJsonExtensions.ReadFromJsonAsync<System.Text.Json.JsonElement>(res.Content);
            return json.GetProperty("playFabId").GetString()!;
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
                Assert.True(net.Connect(server.GamePort));
                shooter = app.AddComponent<Photographer>();
                shooter.Server = server;
                shooter.Host = desktop!;
            });
            desktop.Run();
            desktop.Dispose();
        }
        finally
        {
            Task.Run(server.StopAsync).GetAwaiter().GetResult();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }

        Assert.NotNull(shooter);
        Assert.Equal(3, shooter.Shots.Count);
        var noon = Brightness(shooter.Shots[0]);
        var night = Brightness(shooter.Shots[1]);
        var plain = Brightness(shooter.Shots[2]);
        Assert.True(night < noon * 0.7, $"noon {noon:F1}, night {night:F1}");
        Assert.Equal(plain, noon, 1);   // no tint at noon
    }

    private static double Brightness(string png)
    {
        var tex = TextureAsset.FromImageBytes(File.ReadAllBytes(png))!;
        double sum = 0;
        foreach (var c in tex.Pixels) sum += (c.R + c.G + c.B) / 3.0;
        return sum / tex.Pixels.Length;
    }
}
