/*
 * Drives the start flow of the game scene without a window, against a fake server, and checks
 * which requests go out, in what order, and what the answers leave in the managers. StartServer
 * registers the answers, StartGame connects and builds the scene, and each test then steps frames
 * through RunReal until a condition holds or its time runs out. TownInfo has no registered answer,
 * so the flow stops there until a test sends TownInfoRes itself. The world-object test needs
 * neither server nor scene.
 */
using System.Diagnostics;
using Network;
using Tovalia.Engine;

namespace Tovalia.Client.Tests.Field;

public sealed class GameManagerTests
{
    /// <summary>
    /// The values here are what later asserts look for: player 5 is the member the town answer
    /// lists, 9 the town's id, and item 70 the bag's only entry before any item event.
    /// </summary>
    private static FakeGameServer StartServer()
    {
        var server = new FakeGameServer();
        server.Answer(PacketID.PlayerLogin, () => new PlayerLoginRes { result = ResultCode.Success, playerUUID = 5, posX = 23, posY = -4, townUUID = 9 });
        server.Answer(PacketID.ItemBagInfo, () => new ItemBagInfoRes { items = [new ItemPacket { uuid = 70, itemID = 1 }] });
        server.Answer(PacketID.WorldInfo, () => new WorldInfoRes { worldTime = 5_000_000, worldExp = 2500, weather = 1 });
        server.Answer(PacketID.SkillListInfo, () => new SkillListInfoRes());
        // The town answer (700) is held back: the test sends it.
        return server;
    }

    /// <summary>
    /// The order counts: TestLogin sends through NetworkManager.Instance, so the connection is
    /// opened first, and TimeEnable is set before the caller steps the frames in which the flow
    /// decides whether to ask for WorldInfo.
    /// </summary>
    private static (HeadlessHost host, GameManager game) StartGame(FakeGameServer server, bool timeEnable)
    {
        var host = TestWorld.NewHost();
        TestWorld.Connect(host, server);
        new SceneObject("Login").AddComponent<TestLogin>();
        GameSceneBuilder.Build();
        WorldManager.Instance!.TimeEnable = timeEnable;
        return (host, GameManager.Instance!);
    }

    /// <summary>
    /// In the expected lists 11 is the login, 400 the bag, 200 the world info, which drops out with
    /// the clock disabled, and 700 the town. The skill request, 500, may only follow the town's
    /// answer.
    /// </summary>
    [Theory]
    [InlineData(true, new ushort[] { 11, 400, 200, 700 })]
    [InlineData(false, new ushort[] { 11, 400, 700 })]     // a disabled clock asks nothing
    public void One_start_asks_in_order_and_asks_for_skills_only_after_the_town_is_answered(bool timeEnable, ushort[] beforeTown)
    {
        using var server = StartServer();
        var (host, game) = StartGame(server, timeEnable);

        Assert.True(host.RunReal(() => server.Requests.Contains(PacketID.TownInfo)));
        host.RunReal(() => false, 0.2);   // time for a premature request to show
        Assert.Equal(beforeTown, SetUpRequests(server));
        Assert.False(game.SetUpComp);
        var fade = FadeManager.Instance!.FadeSystem!;
        Assert.Equal(1f, fade.cutoutRange);   // covered until the set-up is done

        server.Send(new TownInfoRes { name = "港町", exp = 3000, members = [new UUIDNamePacket { uuid = 5, name = "me" }] });
        Assert.True(host.RunReal(() => server.Requests.Contains(PacketID.SkillListInfo)));
        Assert.Equal([.. beforeTown, 500], SetUpRequests(server));
        Assert.True(game.SetUpComp);

        // What the answers carried reached their managers.
        Assert.Equal(70, Assert.Single(game.ItemBag.Items).uuid_);
        var town = TownManager.Instance!;
        Assert.Equal((9, "港町", true), (town.TownUUID, town.TownName, town.IsMember(5)));
        // Position (23, -4) from the login answer falls in map chunk (2, 0); the small negative y
        // must not land in chunk -1.
        Assert.Equal(new Microsoft.Xna.Framework.Point(2, 0), FieldManager.Instance!.CurrentPos);
        // World level 3 comes from the worldExp of 2500, so it is only checked when WorldInfo was
        // asked for.
        if (timeEnable) Assert.True(host.RunReal(() => WorldManager.Instance!.WorldLevel == 3));

        // Then the screen is uncovered over two seconds and the start flow ends.
        Assert.True(host.RunReal(() => game.Starting!.IsCompleted));
        Assert.Equal(0f, fade.cutoutRange);
    }

    // The player reports its position every two seconds from the moment it exists; that is not part of the set-up order.
    private static ushort[] SetUpRequests(FakeGameServer server) => server.Requests.Where(id => id != PacketID.PlayerMove).ToArray();

    /// <summary>
    /// Only the login is answered, and with GameError, so a flow that carried on regardless would
    /// show up as a second entry in the server's requests.
    /// </summary>
    [Fact]
    public void A_failed_login_asks_for_nothing_more()
    {
        using var server = new FakeGameServer();
        server.Answer(PacketID.PlayerLogin, () => new PlayerLoginRes { result = ResultCode.GameError });
        var (host, game) = StartGame(server, true);
        var log = new List<string>();
        var listening = Log.ListenInWorld(log.Add);
        try
        {
            Assert.True(host.RunReal(() => log.Contains("Failed PlayerLogin")));
            host.RunReal(() => false, 0.2);
            // Compared without the SetUpRequests filter: after a failed login not even a position
            // report may go out.
            Assert.Equal([PacketID.PlayerLogin], server.Requests);
            Assert.False(game.SetUpComp);
            Assert.Equal(1f, FadeManager.Instance!.FadeSystem!.cutoutRange);   // the screen stays covered
        }
        finally { listening.Dispose(); }
    }

    /// <summary>
    /// The wait is taken while the town answer is still held back, and must stay open over 0.1 s of
    /// frames; otherwise a task that is complete from the start would pass.
    /// </summary>
    [Fact]
    public void WaitSetUp_completes_shortly_after_the_set_up_does()
    {
        using var server = StartServer();
        var (host, game) = StartGame(server, true);
        Assert.True(host.RunReal(() => server.Requests.Contains(PacketID.TownInfo)));
        var wait = game.WaitSetUp();
        host.RunReal(() => false, 0.1);
        Assert.False(wait.IsCompleted);

        server.Send(new TownInfoRes());
        Assert.True(host.RunReal(() => game.SetUpComp));
        var sinceSetUp = Stopwatch.StartNew();
        Assert.True(host.RunReal(() => wait.IsCompleted));
        // The wait ends in the frame after the set-up; a generous bound keeps a loaded machine from failing the test.
        Assert.True(sinceSetUp.ElapsedMilliseconds < 250, $"took {sinceSetUp.ElapsedMilliseconds} ms");
    }

    /// <summary>
    /// Adding the same object twice keeps one entry, and the order of adding is kept. A frame is
    /// stepped after Destroy before the list is read again.
    /// </summary>
    [Fact]
    public void World_objects_are_listed_once_and_dropped_when_destroyed()
    {
        var host = TestWorld.NewHost(masters: false);
        var game = new SceneObject("Game").AddComponent<GameManager>();
        var a = new SceneObject("a").AddComponent<FieldObject>();
        var b = new SceneObject("b").AddComponent<FieldObject>();
        game.AddWorldObject(a);
        game.AddWorldObject(a);
        game.AddWorldObject(b);
        Assert.Equal([a, b], game.GetWorldObjects());

        EngineObject.Destroy(a.SceneObject);
        host.Step();
        Assert.Equal([b], game.GetWorldObjects());
    }

    /// <summary>
    /// The bag starts with item 70, so two added items make three, and removing 70 and 72 leaves
    /// 71. Items 70 and 71 share itemID 1, which shows that removal goes by uuid and not by kind.
    /// </summary>
    [Fact]
    public void Item_events_reach_the_bag()
    {
        using var server = StartServer();
        var (host, game) = StartGame(server, true);
        Assert.True(host.RunReal(() => server.Requests.Contains(PacketID.TownInfo)));
        server.Send(new TownInfoRes());
        Assert.True(host.RunReal(() => game.SetUpComp));

        server.Send(new ItemAddEvent { items = [new ItemPacket { uuid = 71, itemID = 1 }, new ItemPacket { uuid = 72, itemID = 60000 }] });
        Assert.True(host.RunReal(() => game.ItemBag.Items.Count == 3));
        server.Send(new ItemRemoveEvent { items = [new UUIDPacket(70), new UUIDPacket(72)] });
        Assert.True(host.RunReal(() => game.ItemBag.Items.Count == 1));
        Assert.Equal(71, game.ItemBag.Items[0].uuid_);
    }
}
