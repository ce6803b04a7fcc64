using Network;
using Tovalia.Client.Tests.Character;
using Tovalia.Client.Tests.Field;
using Tovalia.Engine;
using World.Object;

// Outside the UI tests' namespace, whose stand-in contents carry the real windows' class names.
namespace Tovalia.Client.Tests.Menus;

/// <summary>A local player's headless world with the status and skill windows built as the game scene builds them.</summary>
internal sealed class StatusMenuWorld
{
    // Item kinds of PlayerWorld.Items.
    public const ushort Sword = 1, Shield = 2, TwinSword = 6, Helmet = 7, Axe = 8;

    public PlayerWorld World { get; }
    public StatusMenu Status { get; }
    public SkillMenu Skill { get; }
    public Canvas Canvas { get; }

    public StatusMenuWorld()
    {
        World = new PlayerWorld(registry: true);
        Canvas = UIWindows.Canvas("StatusCanvas", 41);
        Status = StatusMenu.Create(Canvas.Transform);
        Skill = SkillMenu.Create(Canvas.Transform);
        World.Host.Step();
    }

    public HeadlessHost Host => World.Host;
    public CLPlayer Player => World.Player;

    /// <summary>The eight labels in reading order: maximum HP, ATK, DEF, STR, VIT, DEX, AGI, INT.</summary>
    public string StatusTexts()
    {
        var s = Status;
        return string.Join(" ", new[] { s.hpText_, s.atkText_, s.defText_, s.strText_, s.vitText_, s.dexText_, s.agiText_, s.intText_ }.Select(l => l!.Text));
    }

    public void OpenStatus()
    {
        Status.Open();
        Host.Step(12);
    }

    public void OpenSkill()
    {
        Skill.Open();
        Host.Step(12);
    }

    public List<SceneObject> SkillRows => Skill.skillParent_!.Transform.Children.Select(c => c.SceneObject).ToList();

    public static string Text(SceneObject row, string child) => row.Transform.Find(child)!.SceneObject.GetComponent<Label>()!.Text;

    public static float Bar(SceneObject row) => row.Transform.Find("exp")!.Find("Fill")!.SceneObject.GetComponent<Image>()!.FillAmount;

    /// <summary>A press and release with the pointer at the middle of <paramref name="element"/>.</summary>
    public void Click(SceneObject element)
    {
        Host.Step();
        Host.Raw.PointerPosition = Canvas.CanvasToScreen(element.GetComponent<UIRect>()!.WorldRect.Center);
        Host.Raw.PrimaryDown = true;
        Host.Step();
        Host.Raw.PrimaryDown = false;
        Host.Step(2);
    }
}

public sealed class StatusMenuTests
{
    // Bag: 10 sword (STR 10, VIT 2, needs level 7), 11 shield (3/6/1/1/1), 12 and 13 twin swords (7/4/8/0/0),
    // 14 helmet (1/3), 15 stone axe (STR 5).
    private static void Bag(StatusMenuWorld w) => w.World.Bag(
        (10, StatusMenuWorld.Sword), (11, StatusMenuWorld.Shield), (12, StatusMenuWorld.TwinSword),
        (13, StatusMenuWorld.TwinSword), (14, StatusMenuWorld.Helmet), (15, StatusMenuWorld.Axe));

    [Theory]
    // Nothing equipped: every parameter is the base 5, HP 5 × 2 + 100, ATK twice STR.
    [InlineData(0, 0, 0, 0, 0, "110 10 5 5 5 5 5 5")]
    // A helmet adds its own values; defence is VIT.
    [InlineData(0, 0, 14, 0, 0, "116 12 8 6 8 5 5 5")]
    // An axe at skill level 0 adds only its STR; at level 5 its strength doubles into the attack.
    [InlineData(15, 0, 0, 4, 0, "110 20 5 10 5 5 5 5")]
    [InlineData(15, 0, 0, 4, 500, "110 30 5 10 5 5 5 5")]
    // A sword seven levels above the player drives the attack below zero, which shows as 0.
    [InlineData(10, 0, 0, 2, 0, "114 0 7 15 7 5 5 5")]
    // Sword and shield: the shield adds its full values; at the sword's level the attack is whole.
    [InlineData(10, 11, 0, 2, 700, "126 64 13 18 13 6 6 6")]
    // Two swords: the left adds a quarter of its values, truncated.
    [InlineData(12, 13, 0, 2, 0, "120 26 10 13 10 15 5 5")]
    public void The_window_shows_the_players_values_with_its_equipment(int right, int left, int head, ushort skill, ushort exp, string expected)
    {
        var w = new StatusMenuWorld();
        Bag(w);
        if (exp > 0) w.World.Skills.SetSkillUp(skill, exp);
        w.World.Equip(right, left, head);
        w.OpenStatus();
        Assert.Equal(expected, w.StatusTexts());
        Assert.True(w.Status.IsOpen);
    }

    [Fact]
    public void Equipment_changes_and_skill_ups_from_the_server_refresh_the_open_window()
    {
        var w = new StatusMenuWorld();
        using var server = new FakeGameServer();
        TestWorld.Connect(w.Host, server);
        Bag(w);
        w.World.Equip();
        w.OpenStatus();
        Assert.Equal("110 10 5 5 5 5 5 5", w.StatusTexts());

        server.Send(new PlayerEquipChangeEvent { equip = new PlayerEquipData { weaponRightUUID = 15, headUUID = 14 } });
        Assert.True(w.Host.RunReal(() => w.Status.atkText_!.Text != "10"));
        Assert.Equal("116 22 8 11 8 5 5 5", w.StatusTexts());

        // The axe skill reaching level 5 doubles the axe's strength into the attack.
        server.Send(new SkillUpEvent { id = 4, exp = 500 });
        Assert.True(w.Host.RunReal(() => w.Status.atkText_!.Text != "22"));
        Assert.Equal("116 32 8 11 8 5 5 5", w.StatusTexts());
    }

    [Theory]
    [InlineData(100, 1)]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    public void The_knock_down_button_asks_the_server_only_for_a_living_player_and_only_once(int hp, int expected)
    {
        var w = new StatusMenuWorld();
        using var server = new FakeGameServer();   // never answers: the request stays in flight
        TestWorld.Connect(w.Host, server);
        w.Player.HP = hp;
        w.OpenStatus();
        Assert.Equal(expected == 1, w.Status.buttonForceDown_!.Interactable);
        w.Click(w.Status.buttonForceDown_.SceneObject);
        w.Status.PlayerForceDown();
        w.Host.RunReal(() => false, 0.3);
        Assert.Equal(expected, server.Requests.Count(id => id == PacketID.PlayerForceDown));
        Assert.False(w.Status.buttonForceDown_.Interactable);
    }

    [Fact]
    public void After_the_answer_the_dead_player_cannot_press_again()
    {
        var w = new StatusMenuWorld();
        using var server = new FakeGameServer();
        server.Answer(PacketID.PlayerForceDown, () =>
        {
            server.Send(new PlayerHPEvent { uuid = 1, hp = 0 });
            return new PlayerForceDownRes();
        });
        TestWorld.Connect(w.Host, server);
        w.OpenStatus();
        w.Status.PlayerForceDown();
        Assert.True(w.Host.RunReal(() => !w.Status.connecting_ && w.Player.HP == 0));
        w.Host.Step();
        Assert.False(w.Status.buttonForceDown_!.Interactable);
        w.Status.PlayerForceDown();
        w.Host.RunReal(() => false, 0.3);
        Assert.Single(server.Requests, id => id == PacketID.PlayerForceDown);
    }

    [Fact]
    public void Reopening_while_the_close_animation_plays_leaves_the_window_open()
    {
        var w = new StatusMenuWorld();
        w.OpenStatus();
        w.Status.Close();
        w.Host.Step(2);
        w.Status.Open();
        w.Host.Step(30);
        Assert.True(w.Status.IsOpen);

        w.Status.Close();
        w.Host.Step(30);
        Assert.False(w.Status.IsOpen);
        // Closed twice (its own button, then the main menu closing): still closed, nothing replays.
        w.Status.Close();
        w.Host.Step(30);
        Assert.False(w.Status.IsOpen);
    }

    [Fact]
    public void The_main_menu_lists_status_first_and_skills_after_it_and_its_buttons_open_them()
    {
        StatusMenu? status = null;
        SkillMenu? skill = null;
        var w = new UI.HudWorld(() =>
        {
            var canvas = UIWindows.Canvas("StatusCanvas", 41).Transform;
            status = StatusMenu.Create(canvas);
            skill = SkillMenu.Create(canvas);
        });
        Assert.Equal([status!, skill!], w.UI.mainMenuContens.Cast<object>());
        Assert.Equal(["ステータス", "スキル"], w.UI.mainMenuContens.Select(c => c.MenuContentData.MenuName));
        w.World.Equip();
        w.UI.OpenMainMenu();
        w.Host.Step(12);
        w.Menu.menuButtons_[0].GetComponent<Button>()!.OnClick.Invoke();
        w.Host.Step(12);
        Assert.True(status!.IsOpen);
        Assert.Equal("110", status.hpText_!.Text);
        w.Menu.menuButtons_[1].GetComponent<Button>()!.OnClick.Invoke();
        w.Host.Step(12);
        Assert.True(skill!.IsOpen);
        // Closing the menu closes the content opened last.
        w.UI.OpenMainMenu();
        w.Host.Step(20);
        Assert.False(skill.IsOpen);
    }
}
