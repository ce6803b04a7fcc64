/*
 * Tests the original-skill window: its slots, the creation dialog, and forgetting a skill in
 * return for a rewarded video. OriginalSkillWorld joins the HUD, the window, a fake server and a
 * fake video, and offers lookups into the slots by child name. A test scripts the server's answer,
 * opens the window, presses buttons or calls the menu, and uses Settle to let the network and the
 * callbacks run. It then compares the packets the server received with the player's list and the
 * slots on screen.
 */
using Network;
using Tovalia.Client.Tests.Field;
using Tovalia.Engine;
using World.Object;

// Outside the UI tests' namespace, whose stand-in contents carry the real windows' class names.
namespace Tovalia.Client.Tests.Menus;

/// <summary>A rewarded video that is ready or not and ends the way the test says, at once.</summary>
internal sealed class FakeRewardedAd : Component, IRewardedAd
{
    public bool Ready = true;
    public RewardedAdResult Result = RewardedAdResult.Finished;
    /// <summary>
    /// Counts the videos started, whatever their outcome, so a test can tell a skipped video from
    /// one that was not shown.
    /// </summary>
    public int Shown;

    public bool ShowReady() => Ready;

    /// <summary>
    /// The callback runs before this method returns, so the caller has its result within the same
    /// frame.
    /// </summary>
    public void ShowRewardedAd(Action<RewardedAdResult> onResult)
    {
        Shown++;
        onResult(Result);
    }
}

/// <summary>The game screen's interface with the original-skill window on its own canvas, connected to a fake server.</summary>
internal sealed class OriginalSkillWorld : IDisposable
{
    public UI.HudWorld Hud { get; }
    public OriginalSkillMenu Menu { get; }
    /// <summary>
    /// Host, Player, Dialog and Common are read through Hud and Menu, so they can be used only
    /// after the constructor has set those two.
    /// </summary>
    public OriginalSkillCreateDialog Dialog => Menu.createDialog_!;
    public FakeGameServer Server { get; } = new();
    public FakeRewardedAd Ad { get; }

    /// <summary>
    /// The HUD comes first because Host and Player come from it. The skills are given to the player
    /// before the window is opened, since opening is what the tests rely on to show them.
    /// </summary>
    public OriginalSkillWorld(params OriginalSkillPacket[] skills)
    {
        Hud = new UI.HudWorld();
        Server.Answer(PacketID.PlayerMove, () => new PlayerMoveRes { stamina = 100 });
        TestWorld.Connect(Host, Server);
        Menu = OriginalSkillMenu.Create(UIWindows.Canvas("OriginalSkillCanvas", 42).Transform);
        Ad = new SceneObject("Ads").AddComponent<FakeRewardedAd>();
        Player.OriginalSkills = skills.ToList();
        Host.Step();
    }

    public HeadlessHost Host => Hud.Host;
    public CLPlayer Player => Hud.Player;
    public CommonDialog Common => Menu.commonDialog!;

    public void Open()
    {
        Menu.Open();
        Host.Step(10);
    }

    public SceneObject Slot(int i) => Menu.skillSets_[i];
    /// <summary>
    /// A slot has two views, "Parent" for a skill and "CreateButton" for an empty place. The tests
    /// read ActiveSelf on both, so the lookup has to find the hidden one as well.
    /// </summary>
    public static SceneObject Filled(SceneObject slot) => slot.Transform.Find("Parent")!.SceneObject;
    public static SceneObject Empty(SceneObject slot) => slot.Transform.Find("CreateButton")!.SceneObject;
    public static string Text(SceneObject slot, string child) => Filled(slot).Transform.Find(child)!.SceneObject.GetComponent<Label>()!.Text;
    public static float Gauge(SceneObject slot) => Filled(slot).Transform.Find("Exp")!.Find("Fill")!.SceneObject.GetComponent<Image>()!.FillAmount;
    public static Button ButtonOf(SceneObject view) => view.Transform.Find("Button")!.SceneObject.GetComponent<Button>()!;

    /// <summary>
    /// Passing true includes inactive toggles, which is needed for the dual-sword choice while it
    /// is hidden. Single fails on a missing or doubled name.
    /// </summary>
    public Toggle Toggle(string name) => Dialog.SceneObject.GetComponentsInChildren<Toggle>(true).Single(t => t.SceneObject.Name == name);

    /// <summary>
    /// The weapon goes into skill_id and the kind of skill into masterId; the two are easily
    /// swapped when reading a packet.
    /// </summary>
    public static OriginalSkillPacket Skill(int uuid, string name = "技", ushort exp = 0, byte master = 1, ushort weapon = 1, byte stamina = 10)
        => new() { uuid = uuid, skill_name = name, exp = exp, masterId = master, skill_id = weapon, stamina = stamina };

    /// <summary>Lets the fake server's answers arrive and the callbacks run.</summary>
    public void Settle(Func<bool>? until = null)
    {
        // The outcome of the wait is dropped, so a condition that never holds shows up in the
        // caller's asserts. Without a condition, a test that is never true simply lets 0.3 seconds
        // pass.
        if (until is not null) Host.RunReal(until);
        else Host.RunReal(() => false, 0.3);
        // Further frames for what the callbacks started, such as a dialog opening or closing.
        Host.Step(12);
    }

    public void Dispose() => Server.Dispose();
}

public sealed class OriginalSkillMenuTests
{
    /// <summary>
    /// The counts cover no skills, a partly filled window, a full one and one skill too many. With
    /// 2, slots 0 and 1 show skills and slot 2 offers creation.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]   // beyond the last slot: not shown
    public void Each_skill_fills_a_slot_and_the_rest_offer_creation(int count)
    {
        using var w = new OriginalSkillWorld(Enumerable.Range(1, count).Select(i => OriginalSkillWorld.Skill(i, "技" + i)).ToArray());
        w.Open();
        Assert.Equal(OriginalSkillMenu.SlotCount, w.Menu.skillSets_.Count);
        for (var i = 0; i < OriginalSkillMenu.SlotCount; i++)
        {
            var slot = w.Slot(i);
            var filled = i < count;
            // Comparing both flags together also catches a slot that shows both views or neither.
            Assert.Equal((filled, !filled), (OriginalSkillWorld.Filled(slot).ActiveSelf, OriginalSkillWorld.Empty(slot).ActiveSelf));
            if (filled) Assert.Equal("技" + (i + 1), OriginalSkillWorld.Text(slot, "SkillNameText"));
        }
        Assert.Equal(count >= OriginalSkillMenu.SlotCount, w.Menu.skillSets_.All(s => !OriginalSkillWorld.Empty(s).ActiveSelf));
    }

    /// <summary>
    /// World exp 0 gives level 1 and a cap of 600, so 599 leaves the gauge empty and 600 fills it.
    /// World exp 1000 gives level 2 and a cap of 700, so 650 is still short. Above the cap, 1500
    /// reads "15.00" with a full gauge.
    /// </summary>
    [Theory]
    // skill exp, world exp (level = exp / 1000 + 1, cap = level × 100 + 500), exp text, gauge
    [InlineData(250, 0, "2.50", 0f)]
    [InlineData(599, 0, "5.99", 0f)]
    [InlineData(600, 0, "6.00", 1f)]
    [InlineData(650, 1000, "6.50", 0f)]
    [InlineData(1500, 0, "15.00", 1f)]
    public void The_use_count_reads_in_hundredths_and_the_gauge_fills_only_at_the_cap(ushort exp, int worldExp, string text, float gauge)
    {
        using var w = new OriginalSkillWorld(OriginalSkillWorld.Skill(1, "烈風", exp, master: 3, weapon: 2, stamina: 15));
        // The world's exp has to be in place before the window opens, as the cap used for the
        // gauge depends on it.
        new SceneObject("World").AddComponent<WorldManager>().SetInfo(new WorldInfoEvent { worldExp = worldExp });
        w.Open();
        var slot = w.Slot(0);
        Assert.Equal((text, gauge), (OriginalSkillWorld.Text(slot, "ExpText"), OriginalSkillWorld.Gauge(slot)));
        // Weapon 2 reads as 剣術 and kind 3 as 癒しの光, which shows that each number goes to its own
        // label.
        Assert.Equal(("剣術", "癒しの光", "15"),
            (OriginalSkillWorld.Text(slot, "WeaponTypeText"), OriginalSkillWorld.Text(slot, "SkillTypeText"), OriginalSkillWorld.Text(slot, "SkillSPText")));
    }

    [Fact]
    public void The_main_menu_lists_the_window_and_opens_it()
    {
        using var w = new OriginalSkillWorld();
        w.Hud.UI.SetUpMainMenuContents();
        // Exactly one entry may carry the name, and it must be the very window built by the world,
        // or opening it from the list would not show in w.Menu.
        var content = Assert.Single(w.Hud.UI.mainMenuContens, c => c.MenuContentData.MenuName == "オリジナルスキル");
        Assert.Same(w.Menu, content);
        content.Open();
        w.Host.Step(10);
        Assert.True(w.Menu.IsOpen);
        w.Menu.Close();
        w.Host.Step(12);
        Assert.False(w.Menu.IsOpen);
    }

    /// <summary>
    /// Success adds the returned skill, GameError is told to the player as a duplicate name, and
    /// SystemError changes nothing and opens no message.
    /// </summary>
    [Theory]
    [InlineData(ResultCode.Success, "新技", false)]
    [InlineData(ResultCode.GameError, null, true)]
    [InlineData(ResultCode.SystemError, null, false)]
    public void Creating_sends_the_choices_and_the_answer_fills_a_slot_or_tells_of_a_duplicate(ResultCode result, string? added, bool error)
    {
        using var w = new OriginalSkillWorld(OriginalSkillWorld.Skill(1));
        // The reply carries stamina 30 while the dialog sends 31, so the request checked below
        // cannot be mistaken for the reply.
        w.Server.Answer(PacketID.OriginalSkillCreate, () => new OriginalSkillCreateRes
        {
            result = result, originalSkill = result == ResultCode.Success ? OriginalSkillWorld.Skill(50, "新技", master: 3, weapon: 4, stamina: 30) : new(),
        });
        w.Open();
        // The one skill held takes slot 0, so slot 1 is the first to offer creation.
        OriginalSkillWorld.ButtonOf(OriginalSkillWorld.Empty(w.Slot(1))).Press();
        w.Host.Step(10);
        Assert.True(w.Dialog.IsOpen);
        w.Dialog.SetName("新技");
        w.Toggle("Type_3").IsOn = true;
        w.Toggle("Weapon_4").IsOn = true;
        // A slider value of 30.6 is rounded to 31, both in the caption and in the request.
        w.Dialog.staminaSlider_!.Value = 30.6f;
        w.Host.Step();
        Assert.Equal("31", w.Dialog.staminaText_!.Text);   // whole steps
        w.Dialog.createButton_!.Press();
        // connecting_ stays true while the request is under way and falls once the answer has been
        // handled, whatever its result.
        w.Settle(() => !w.Menu.connecting_);

        // The raw payload is read back through the request class, so the check covers what was
        // actually sent.
        var req = new OriginalSkillCreateReq(Assert.Single(w.Server.Payloads(PacketID.OriginalSkillCreate)));
        Assert.Equal((3, 4, "新技", 31), (req.masterId, req.skill_id, req.skill_name, req.stamina));
        // The dialog closes in all three cases, a refused creation included.
        Assert.False(w.Dialog.IsOpen);
        Assert.Equal(added is null ? 1 : 2, w.Player.OriginalSkills.Count);
        Assert.Equal(added is not null, OriginalSkillWorld.Filled(w.Slot(1)).ActiveSelf);
        Assert.Equal(error, w.Common.IsOpen);
        if (error) Assert.Equal(("Error", "名前が重複しています"), (w.Common.titleText_!.Text, w.Common.mainText_!.Text));
        w.Host.Step(12);
    }

    /// <summary>
    /// In both cases the server reports success, yet the client must keep the skill out of its list
    /// and still end the connecting state.
    /// </summary>
    [Theory]
    [InlineData(50, (byte)200)]   // a kind the master table does not know: no button, power or caption
    [InlineData(1, (byte)3)]      // the UUID of a skill already held
    public void A_created_skill_the_client_cannot_hold_is_skipped(int uuid, byte master)
    {
        using var w = new OriginalSkillWorld(OriginalSkillWorld.Skill(1));
        w.Server.Answer(PacketID.OriginalSkillCreate, () => new OriginalSkillCreateRes
        {
            result = ResultCode.Success, originalSkill = OriginalSkillWorld.Skill(uuid, "新技", master: master),
        });
        w.Open();
        // Calls the menu directly, without the dialog. The UUID is 0 because the one that counts
        // comes with the server's reply.
        w.Menu.CreateSkill(OriginalSkillWorld.Skill(0, "新技", master: 3));
        w.Settle(() => !w.Menu.connecting_);
        Assert.Equal(1, Assert.Single(w.Player.OriginalSkills).uuid);
        Assert.False(OriginalSkillWorld.Filled(w.Slot(1)).ActiveSelf);
        w.Host.Step(12);
    }

    /// <summary>
    /// The server has no answer scripted for creation, so the first request stays open and the
    /// second call meets a menu that is still connecting.
    /// </summary>
    [Fact]
    public void Only_one_creation_is_in_flight()
    {
        using var w = new OriginalSkillWorld();
        w.Open();
        w.Menu.CreateSkill(OriginalSkillWorld.Skill(0, "一"));
        w.Menu.CreateSkill(OriginalSkillWorld.Skill(0, "二"));
        Assert.True(w.Host.RunReal(() => w.Server.Requests.Contains(PacketID.OriginalSkillCreate)));
        // Gives a second request time to arrive; counting at once could pass merely because it was
        // still on its way.
        w.Settle();
        Assert.Single(w.Server.Payloads(PacketID.OriginalSkillCreate));
        // A late answer, even a failed one, must release the menu for the next creation.
        w.Server.Send(new OriginalSkillCreateRes { result = ResultCode.SystemError });
        w.Settle(() => !w.Menu.connecting_);
        Assert.False(w.Menu.connecting_);
    }

    [Fact]
    public void Without_a_name_the_create_button_does_nothing_and_the_last_name_stays_for_the_next_time()
    {
        using var w = new OriginalSkillWorld();
        var given = new List<string>();
        // Opens the dialog with a callback of the test's own, so pressing the button adds a name
        // to the list and no request is involved.
        w.Dialog.Open(s => given.Add(s.skill_name));
        w.Host.Step(10);
        w.Dialog.createButton_!.Press();
        w.Host.Step(2);
        Assert.Empty(given);
        Assert.True(w.Dialog.IsOpen);

        // The name input: 16 characters at most, an empty answer changes nothing.
        w.Dialog.nameButton_!.Press();
        w.Host.Step(2);
        Assert.Equal(16, w.Hud.UI.InputTextService!.inputField!.CharacterLimit);
        w.Dialog.SetName("剣の舞");
        w.Dialog.SetName("");
        Assert.Equal("剣の舞", w.Dialog.nameText_!.Text);
        w.Dialog.createButton_.Press();
        w.Host.Step(12);
        w.Dialog.Open(s => given.Add(s.skill_name));
        w.Host.Step(10);
        // The label is back to its prompt, but the name itself was kept: pressing create without
        // typing hands over 剣の舞 a second time.
        Assert.Equal("スキル名を入力", w.Dialog.nameText_.Text);
        w.Dialog.createButton_.Press();
        w.Host.Step(12);
        Assert.Equal(["剣の舞", "剣の舞"], given);
    }

    /// <summary>
    /// The choice appears from 100 exp on: 99 still hides it, and with 0 the skill is not raised at
    /// all.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(99, false)]
    [InlineData(100, true)]
    public void The_dual_sword_choice_is_shown_only_with_the_dual_sword_skill(ushort exp, bool shown)
    {
        using var w = new OriginalSkillWorld();
        var dual = w.Toggle("Weapon_7");
        // Chosen the last time the dialog was open.
        w.Dialog.Open(null);
        w.Host.Step(10);
        // Set from code, so it works even while the toggle is hidden, and it leaves a choice
        // behind that the next opening has to deal with.
        dual.IsOn = true;
        w.Dialog.Close();
        w.Host.Step(12);
        if (exp > 0) SkillManager.Instance!.SetSkillUp(CLPlayer.SKILL_DOUBLE, exp);
        w.Dialog.Open(null);
        w.Host.Step(10);
        Assert.Equal(shown, dual.SceneObject.ActiveSelf);
        // A hidden choice is never the chosen one.
        var chosen = w.Dialog.weaponSelect_!.ActiveToggles().Single();
        // When the chosen weapon is hidden, the selection falls back to Weapon_1; Single also
        // makes sure that one toggle is on.
        Assert.Equal(shown ? "Weapon_7" : "Weapon_1", chosen.SceneObject.Name);
        w.Dialog.Close();
        w.Host.Step(12);
    }

    /// <summary>
    /// The request goes out only if a video was ready and finished, and the skill leaves the list
    /// only if the server then answers Success.
    /// </summary>
    [Theory]
    [InlineData(true, RewardedAdResult.Finished, ResultCode.Success, true, true)]
    [InlineData(true, RewardedAdResult.Finished, ResultCode.SystemError, true, false)]   // e.g. the session is not ready
    [InlineData(true, RewardedAdResult.Finished, ResultCode.GameError, true, false)]
    [InlineData(true, RewardedAdResult.Skipped, ResultCode.Success, false, false)]       // the price was not paid
    [InlineData(true, RewardedAdResult.Failed, ResultCode.Success, false, false)]
    [InlineData(false, RewardedAdResult.Finished, ResultCode.Success, false, false)]
    public void Forgetting_needs_a_watched_video_and_removes_the_skill_only_when_the_server_forgot_it(
        bool ready, RewardedAdResult outcome, ResultCode result, bool sends, bool removed)
    {
        using var w = new OriginalSkillWorld(OriginalSkillWorld.Skill(7, "烈風"), OriginalSkillWorld.Skill(8, "疾風"));
        w.Server.Answer(PacketID.OriginalSkillDelete, () => new OriginalSkillDeleteRes { result = result });
        w.Ad.Ready = ready;
        w.Ad.Result = outcome;
        w.Open();
        OriginalSkillWorld.ButtonOf(OriginalSkillWorld.Filled(w.Slot(0))).Press();
        w.Host.Step(10);
        Assert.Equal("烈風を忘れます。よろしいですか？", w.Common.mainText_!.Text);
        w.Common.Close(0);   // YES
        // With no video ready there is no LastForget to wait for, so the condition holds at once
        // and only the closing frames run.
        w.Settle(() => !ready || w.Menu.LastForget is { IsCompleted: true });

        var sent = w.Server.Payloads(PacketID.OriginalSkillDelete);
        Assert.Equal(ready ? 1 : 0, w.Ad.Shown);
        Assert.Equal(sends ? 1 : 0, sent.Count);
        if (sends) Assert.Equal(7, new OriginalSkillDeleteReq(sent[0]).uuid);
        if (!removed)
        {
            // A refused or unpaid forgetting must leave both the list and its order as they were.
            Assert.Equal(["烈風", "疾風"], w.Player.OriginalSkills.Select(s => s.skill_name));
            Assert.Equal("烈風", OriginalSkillWorld.Text(w.Slot(0), "SkillNameText"));
            return;
        }
        // The second skill moves up into slot 0, and slot 1 goes back to offering creation.
        Assert.Equal("疾風", Assert.Single(w.Player.OriginalSkills).skill_name);
        Assert.Equal("疾風", OriginalSkillWorld.Text(w.Slot(0), "SkillNameText"));
        Assert.True(OriginalSkillWorld.Empty(w.Slot(1)).ActiveSelf);
    }

    [Fact]
    public void No_video_in_the_scene_counts_as_none_ready()
    {
        using var w = new OriginalSkillWorld(OriginalSkillWorld.Skill(7, "烈風"));
        // The frame stepped afterwards lets the removal take effect, so Forget searches a scene
        // without a video component.
        EngineObject.Destroy(w.Ad.SceneObject);
        w.Host.Step();
        w.Menu.Forget(w.Player.OriginalSkills[0]);
        w.Settle();
        Assert.Empty(w.Server.Payloads(PacketID.OriginalSkillDelete));
        Assert.Single(w.Player.OriginalSkills);
    }
}
