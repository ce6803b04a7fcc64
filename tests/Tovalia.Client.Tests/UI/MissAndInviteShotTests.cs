/*
 * Plays a short scripted session in a real desktop window against a fake server and saves two
 * screenshots of it. The test method scripts the server's answers, then opens the window with a
 * setup callback that builds the app object and adds a Director holding the server and the host.
 * The Director's Update walks through numbered steps, at most one per frame, and ends the run by
 * calling Host.Exit. What it saw stays in its public fields, and the test asserts on them once Run
 * has returned.
 */
using Network;
using Tovalia.Client.Tests.Field;
using Tovalia.Engine;
using World.Object;

namespace Tovalia.Client.Tests.UI;

/// <summary>
/// In a window, in English, against a scripted server: a blow the server calls a miss shows "Miss" over the rock,
/// and another player's town invitation reads in English with the names filled in. Both are photographed.
/// </summary>
public sealed class MissAndInviteShotTests
{
    public static string ShotDirectory => Path.Combine(Path.GetTempPath(), "tovalia-miss-invite-shots");

    /// <summary>
    /// Ties the rock sent in step 1 to the lookup in step 2.
    /// </summary>
    private const int RockUUID = 300;

    /// <summary>Runs the road one state at a time and photographs each moment once it is on screen.</summary>
    private sealed class Director : Component
    {
        /// <summary>
        /// Server and Host are filled in by the setup callback right after AddComponent, and Update
        /// relies on both.
        /// </summary>
        public FakeGameServer Server = null!;
        public DesktopHost Host = null!;
        public readonly List<string> Shots = new();
        /// <summary>
        /// A null MissText or InviteText means its step was not reached; a null GaveUp means the
        /// run did not time out.
        /// </summary>
        public string? MissText, InviteText, GaveUp;
        private int step_;
        /// <summary>
        /// Compared with the time since startup; it starts at zero, so the first steps run without
        /// a pause.
        /// </summary>
        private float waitUntil_;

        protected override void Update()
        {
            // The 90 seconds cover the whole run, not a single step. Without this limit a
            // condition that never comes true would keep the window open and the test waiting in
            // Run.
            if (Time.RealtimeSinceStartup > 90f)
            {
                GaveUp = $"gave up at step {step_}";
                Host.Exit();
                return;
            }
            if (Time.RealtimeSinceStartup < waitUntil_) return;
            switch (step_)
            {
                case 0:
                    new SceneObject("Login").AddComponent<TestLogin>();
                    GameSceneBuilder.Build();
                    step_++;
                    break;
                case 1:
                    // Returning without raising step_ is how a step waits: the same case is tried
                    // again on the next frame, here until start-up has completed and the player
                    // exists.
                    if (GameManager.Instance?.Starting is not { IsCompleted: true } || CharacterManager.Instance?.Player is null) return;
                    var chunk = new FieldTileMapPacket { posX = 0, posY = 0, fieldObjects = [new() { uuid = RockUUID, fieldObjectID = 4, posX = 5, posY = 3, hp = 50 }] };
                    // Sends 10 by 10 tiles, x and y from 0 to 9, so the player at (3, 3) and the
                    // rock at (5, 3) both have ground under them.
                    for (var x = 0; x < 10; x++)
                    for (var y = 0; y < 10; y++)
                        chunk.fieldTiles.Add(new FieldTilePacket { posX = x, posY = y, tileID = 2 });
                    Server.Send(new FieldMapInfoEvent { fieldTileMaps = [chunk] });
                    step_++;
                    break;
                case 2:
                    // The rock exists on the client only after the map event has arrived and been
                    // handled, so this step polls for it.
                    if (FieldManager.Instance!.GetObjectByUUID(RockUUID) is not { } rock) return;
                    var player = CharacterManager.Instance!.Player!;
                    GameManager.Instance!.TargetManager!.SetTarget(rock);
                    player.Target = rock;
                    // Raises the blow directly instead of waiting for an attack animation to reach
                    // it; the scripted GameError answer then turns it into a miss.
                    player.GetComponent<AnimationEvent>()!.AddDamageEvent();
                    step_++;
                    break;
                case 3:
                    // The label is searched for by the client's own constant, while the test later
                    // compares the recorded text with the literal "Miss", so a changed constant
                    // would still be noticed.
                    if (Runtime.Current!.FindObjectsOfType<Label>().FirstOrDefault(l => l.Text == AnimationEvent.MissText && l.SceneObject.ActiveInHierarchy) is not { } miss) return;
                    MissText = miss.Text;
                    Shoot("miss");
                    break;
                case 4:
                    Server.Send(new TownInviteEvent { inviteUUID = 8, inviteName = "Aki", townUUID = 500, townName = "Lakeside" });
                    step_++;
                    break;
                case 5:
                    if (Runtime.Current!.FindObjectsOfType<CommonDialog>().FirstOrDefault(d => d.IsOpen) is not { } dialog) return;
                    // The text is taken before the pause, and the picture follows in the next
                    // step.
                    InviteText = dialog.mainText_!.Text;
                    waitUntil_ = Time.RealtimeSinceStartup + 1f;   // the dialog's open animation plays out
                    step_++;
                    break;
                case 6:
                    Shoot("invite-en");
                    break;
                default:
                    Host.Exit();
                    break;
            }
        }

        private void Shoot(string name)
        {
            // Asks for the capture, then holds Update back for half a second before the next step.
            // After "invite-en" the next step is the exit, so the pause keeps the window running
            // while the file is written.
            var path = Path.Combine(ShotDirectory, name + ".png");
            Screenshots.Request(path);
            Shots.Add(path);
            waitUntil_ = Time.RealtimeSinceStartup + 0.5f;
            step_++;
        }
    }

    [DisplayFact]
    public void A_miss_and_an_invitation_are_shown_in_english()
    {
        using var server = new FakeGameServer();
        // The answers are registered before the window opens, because the login started in step 0
        // and the requests after it draw on them.
        server.Answer(PacketID.PlayerLogin, () => new PlayerLoginRes { result = ResultCode.Success, playerUUID = 5, playerName = "Mika", hp = 100, posX = 3, posY = 3 });
        server.Answer(PacketID.ItemBagInfo, () => new ItemBagInfoRes());
        server.Answer(PacketID.WorldInfo, () => new WorldInfoRes { worldTime = 1_800_000, worldExp = 2500, weather = 0 });
        server.Answer(PacketID.TownInfo, () => new TownInfoRes());
        server.Answer(PacketID.SkillListInfo, () => new SkillListInfoRes());
        // Out of reach, say: the server refuses the blow.
        server.Answer(PacketID.PlayerFObjAttack, () => new PlayerFObjAttackRes { result = ResultCode.GameError });
        Directory.CreateDirectory(ShotDirectory);
        Assets.Root = Path.Combine(TestWorld.RepoRoot(), "assets");
        // Set before LocalizeSystem is added in the callback; the finally block clears it again so
        // the choice does not reach other tests in the process.
        ClientSettings.Set(LocalizeSystem.LanguageSetting, "en");
        Director? director = null;
        try
        {
            // Declared apart from its assignment because the lambda captures it, and the compiler
            // wants a captured variable to have a value first.
            DesktopHost? desktop = null;
            desktop = new DesktopHost(new DesktopHostOptions { Width = 540, Height = 960 }, rt =>
            {
                Assets.ClearTemplates();
                var app = new SceneObject("App");
                app.AddComponent<LocalizeSystem>();
                app.AddComponent<AssetManager>();
                app.AddComponent<MasterDataManager>();
                var net = app.AddComponent<NetworkManager>();
                Assert.True(net.Connect(server.Port));
                director = app.AddComponent<Director>();
                director.Server = server;
                director.Host = desktop!;
            });
            desktop.Run();
            desktop.Dispose();
        }
        finally
        {
            ClientSettings.Clear();
        }

        Assert.NotNull(director);
        // Checked before the texts, so a timeout reports the step it stopped at instead of a bare
        // null text.
        Assert.Null(director.GaveUp);
        Assert.Equal("Miss", director.MissText);
        Assert.Equal("Aki has invited you to the town \"Lakeside\". Will you join?", director.InviteText);
        Assert.All(director.Shots, s => Assert.True(File.Exists(s), s));
    }
}
