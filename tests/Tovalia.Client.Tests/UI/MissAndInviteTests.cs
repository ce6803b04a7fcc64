/*
 * Checks the miss label and the town invitation in the game scene without a window. The
 * constructor scripts the server, connects, builds the scene and waits for the player, and xUnit
 * makes a new instance for each case, so each starts from a fresh server and host. The tests then
 * push events from the server and let RunReal step the host until a condition holds or its time
 * runs out.
 */
using Network;
using Tovalia.Client.Tests.Field;
using Tovalia.Engine;
using World.Object;

namespace Tovalia.Client.Tests.UI;

/// <summary>
/// The real game scene in English against a scripted server: a blow the server calls a miss rises as "Miss" over
/// the rock, and another player's town invitation reads in English with the names filled in.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class MissAndInviteTests : IDisposable
{
    private const int RockUUID = 300;

    private readonly FakeGameServer server_ = new();
    private readonly HeadlessHost host_;

    public MissAndInviteTests()
    {
        Screen.Width = 540;
        Screen.Height = 960;
        // The language is chosen before LocalizeSystem and the scene exist, so their texts are
        // made in English.
        ClientSettings.Set(LocalizeSystem.LanguageSetting, "en");
        server_.Answer(PacketID.PlayerLogin, () => new PlayerLoginRes { result = ResultCode.Success, playerUUID = 5, playerName = "Mika", hp = 100, posX = 3, posY = 3 });
        server_.Answer(PacketID.ItemBagInfo, () => new ItemBagInfoRes());
        server_.Answer(PacketID.WorldInfo, () => new WorldInfoRes { worldTime = 1_800_000, worldExp = 2500 });
        server_.Answer(PacketID.TownInfo, () => new TownInfoRes());
        server_.Answer(PacketID.SkillListInfo, () => new SkillListInfoRes());
        host_ = TestWorld.NewHost();
        new SceneObject("Texts").AddComponent<LocalizeSystem>();
        TestWorld.Connect(host_, server_);
        new SceneObject("Login").AddComponent<TestLogin>();
        GameSceneBuilder.Build();
        // Login and start-up take several round trips; the tests use the player and the managers
        // without null checks, so they may begin only after this holds.
        Assert.True(host_.RunReal(() => GameManager.Instance!.Starting is { IsCompleted: true } && CharacterManager.Instance?.Player is not null, 10));
    }

    public void Dispose()
    {
        ClientSettings.Clear();
        server_.Dispose();
    }

    /// <summary>
    /// The query is lazy and looks at the scene anew on each call, which lets RunReal poll it frame
    /// by frame.
    /// </summary>
    private static IEnumerable<Label> Shown(string text)
        => Runtime.Current!.FindObjectsOfType<Label>().Where(l => l.Text == text && l.SceneObject.ActiveInHierarchy);

    /// <summary>
    /// Only GameError reads as a miss. A Success is a hit and a SystemError is no verdict on the
    /// blow, so neither may raise the label.
    /// </summary>
    [Theory]
    [InlineData(ResultCode.GameError, true)]
    [InlineData(ResultCode.Success, false)]
    [InlineData(ResultCode.SystemError, false)]
    public void A_blow_the_server_refuses_rises_as_Miss_over_the_target(ResultCode answer, bool miss)
    {
        server_.Answer(PacketID.PlayerFObjAttack, () => new PlayerFObjAttackRes { result = answer });
        server_.Send(new FieldMapInfoEvent
        {
            fieldTileMaps = [new FieldTileMapPacket { posX = 0, posY = 0, fieldObjects = [new() { uuid = RockUUID, fieldObjectID = 4, posX = 5, posY = 3, hp = 50 }] }],
        });
        Assert.True(host_.RunReal(() => FieldManager.Instance!.GetObjectByUUID(RockUUID) is not null));
        var rock = FieldManager.Instance!.GetObjectByUUID(RockUUID)!;
        var player = CharacterManager.Instance!.Player!;
        player.Target = rock;
        player.GetComponent<AnimationEvent>()!.AddDamageEvent();

        // Waits until the blow has reached the server, so the time allowed below is spent on the
        // answer and not on the sending.
        Assert.True(host_.RunReal(() => server_.Requests.Contains(PacketID.PlayerFObjAttack)));
        // A miss ends the wait as soon as the label shows, with up to 5 seconds allowed; the cases
        // without one must sit out their full time, so it is kept to half a second.
        var seen = host_.RunReal(() => Shown(AnimationEvent.MissText).Any(), miss ? 5 : 0.5);
        Assert.Equal(miss, seen);
    }

    [Fact]
    public void Another_players_invitation_reads_in_english_with_the_names_filled_in()
    {
        server_.Send(new TownInviteEvent { inviteUUID = 8, inviteName = "Aki", townUUID = 500, townName = "Lakeside" });
        Assert.True(host_.RunReal(() => Runtime.Current!.FindObjectsOfType<CommonDialog>().Any(d => d.IsOpen)));
        // Single also fails if the one event opened two dialogs.
        var dialog = Runtime.Current!.FindObjectsOfType<CommonDialog>().Single(d => d.IsOpen);
        Assert.Equal("Aki has invited you to the town \"Lakeside\". Will you join?", dialog.mainText_!.Text);
    }
}
