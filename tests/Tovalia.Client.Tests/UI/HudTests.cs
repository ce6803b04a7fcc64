/*
 * Checks the HUD over a HudWorld: gauges, coordinates, respawn button, skill buttons and floating
 * texts. A test changes the player's state, steps the host, and reads the resulting UI objects; a
 * changed skill list also needs UpdateSkillButton. Floating texts pass through two lists:
 * CreateUpLog puts an entry with an inactive object into addQueue, and once started it rises in
 * updateList until its object is destroyed. Only the respawn test talks to a fake server.
 */
using Microsoft.Xna.Framework;
using Network;
using Tovalia.Client.Tests.Field;
using Tovalia.Engine;
using Tovalia.Shared.Master;

namespace Tovalia.Client.Tests.UI;

public class HudGaugeTests
{
    /// <summary>
    /// Either value below its maximum shows both gauges, each filled by its own ratio, such as 30 /
    /// 120 = 0.25. With a maximum of 0 there is no ratio to take, and the fill stays at 1.
    /// </summary>
    [Theory]
    [InlineData(120, 120, 100, 100, false, 1f, 1f)]
    [InlineData(119, 120, 100, 100, true, 119 / 120f, 1f)]     // one point of damage
    [InlineData(120, 120, 99, 100, true, 1f, 0.99f)]            // a little stamina spent
    [InlineData(30, 120, 50, 100, true, 0.25f, 0.5f)]
    [InlineData(0, 0, 100, 100, false, 1f, 1f)]                 // no maximum yet: the fill is left alone
    public void Gauges_show_while_either_is_not_full_with_fills_of_the_ratio(int hp, int max, int st, int stMax, bool shown, float hpFill, float spFill)
    {
        var w = new HudWorld();
        w.Player.HPMAX = max;
        w.Player.HP = hp;
        w.Player.StaminaMax = (byte)stMax;
        w.Player.Stamina = (byte)st;
        w.Host.Step();
        Assert.Equal(shown, w.HUD.gaugeSet!.SceneObject.ActiveSelf);
        Assert.Equal(hpFill, w.HUD.hpGauge!.FillAmount, 4);
        Assert.Equal(spFill, w.HUD.spGauge!.FillAmount, 4);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Gauges_sit_above_the_character_on_the_side_it_faces(float side)
    {
        var w = new HudWorld();
        w.Player.HPMAX = 120;
        // Half the HP, because the gauges are hidden while both are full.
        w.Player.HP = 60;
        w.Host.Step();
        // The sign of the horizontal scale is the side the character faces.
        w.Player.Transform.LocalScale = new Vector2(side, 1);
        w.Host.Step();
        var cam = Camera.Main!;
        var player = HUDManager.ScreenToCanvas(cam.WorldToScreenPoint(w.Player.Position));
        // The point is 1.4 world units to the facing side and 0.8 up, sent through the same camera
        // and canvas conversion as the player's own, so the check does not depend on the screen
        // size.
        var expected = HUDManager.ScreenToCanvas(cam.WorldToScreenPoint(w.Player.Position + new Vector2(1.4f * side, 0.8f)));
        var at = w.HUD.gaugeSet!.AnchoredPosition;
        Assert.Equal(expected.X, at.X, 1);
        Assert.Equal(expected.Y, at.Y, 1);
        Assert.Equal(Math.Sign(side), Math.Sign(at.X - player.X));
        Assert.True(at.Y < player.Y);   // canvas y runs down
    }

    [Fact]
    public void Coordinates_show_the_cached_tile_and_the_respawn_button_shows_while_dead()
    {
        var w = new HudWorld();
        // The tile is set directly and does not match the player's position, so the labels must be
        // reading CashPos.
        w.Player.CashPos = new Point(-12, 345);
        w.Player.HPMAX = 120;
        w.Player.HP = 0;
        w.Host.Step();
        Assert.Equal(("-12", "345"), (w.HUD.worldPosX!.Text, w.HUD.worldPosY!.Text));
        Assert.True(w.HUD.DeadButton!.ActiveSelf);
        // A single point of HP counts as alive, and the button must go in the next frame.
        w.Player.HP = 1;
        w.Host.Step();
        Assert.False(w.HUD.DeadButton.ActiveSelf);
    }
}

public class HudRespawnTests
{
    [Fact]
    public void A_second_press_during_a_respawn_is_ignored_and_a_later_one_respawns_again()
    {
        using var server = new FakeGameServer();
        server.Answer(PacketID.PlayerRespawn, () => new PlayerRespawnRes { result = ResultCode.Success, PosX = 3, PosY = 4 });
        Fade? fade = null;
        // The fade is kept so the test can see that the screen is uncovered again at the end.
        var w = new HudWorld(() => fade = Fade.Create());
        TestWorld.Connect(w.Host, server);
        w.Player.HPMAX = 120;
        w.Player.HP = 0;
        w.Host.Step();

        var button = w.HUD.DeadButton!.GetComponentInChildren<Button>()!;
        button.Press();
        w.Host.Step(10);                                   // the screen is being covered
        Assert.True(w.HUD.respawnConncting);
        // Pressed while respawnConncting is set, so this must not send a second request; the
        // Single below proves it.
        button.Press();
        Assert.True(w.Host.RunReal(() => !w.HUD.respawnConncting, 10));
        Assert.Equal(0f, fade!.cutoutRange);
        // Back to the full HPMAX, although the answer prepared above sets only a result and a
        // position.
        Assert.Equal(120, w.Player.HP);
        Assert.Single(server.Requests, id => id == PacketID.PlayerRespawn);

        // Dying again shows that the flag was released: this press must bring the count of
        // requests to 2.
        w.Player.HP = 0;
        w.Host.Step();
        button.Press();
        Assert.True(w.Host.RunReal(() => !w.HUD.respawnConncting, 10));
        Assert.Equal(2, server.Requests.Count(id => id == PacketID.PlayerRespawn));
    }
}

public class HudSkillButtonTests
{
    /// <summary>
    /// The UUID and the name both derive from master, so skills in one list need different masters
    /// to be told apart.
    /// </summary>
    private static OriginalSkillPacket Skill(ushort weaponSkill, byte cost, byte master = 1)
        => new() { uuid = 10 + master, masterId = master, skill_id = weaponSkill, stamina = cost, skill_name = "技" + master };

    /// <summary>
    /// The two results are independent: the sword skill is hidden for lack of the weapon, yet its
    /// button stays interactable, since 50 stamina covers the cost of 10.
    /// </summary>
    [Theory]
    [InlineData(1, 10, 50, true, true)]
    [InlineData(1, 50, 50, true, true)]     // exactly affordable
    [InlineData(1, 51, 50, true, false)]    // too little stamina: shown but disabled
    [InlineData(2, 10, 50, false, true)]    // a sword skill while bare-handed: hidden
    public void A_skill_button_shows_for_the_held_weapon_and_works_while_stamina_pays(ushort weaponSkill, byte cost, byte stamina, bool shown, bool usable)
    {
        var w = new HudWorld();
        w.Player.OriginalSkills = [Skill(weaponSkill, cost)];
        w.Player.Stamina = stamina;
        w.HUD.UpdateSkillButton();
        w.Host.Step();
        var b = w.HUD.skillButtons[0];
        Assert.Equal((shown, usable), (b.SceneObject.ActiveSelf, b.Interactable));
        Assert.Equal("技1", b.Transform.Find("Text")!.SceneObject.GetComponent<Label>()!.Text);
        // One skill fills the first button, and the unused ones must be hidden.
        Assert.All(w.HUD.skillButtons.Skip(1), o => Assert.False(o.SceneObject.ActiveSelf));
    }

    [Theory]
    [InlineData(1, 0)]      // one target
    [InlineData(2, 0)]      // range attack
    [InlineData(3, 1)]      // one heal
    [InlineData(4, 1)]      // range heal
    [InlineData(9, 2)]      // a kind of its own
    [InlineData(77, -1)]    // no master row: the icon stays as it was
    public void The_icon_follows_the_kind_of_the_skill(byte master, int sprite)
    {
        var w = new HudWorld();
        var m = MasterDataManager.Instance!;
        m.originalSkillMaster = new OriginalSkillMaster();
        // The third column decides the icon: 1 and 2 give sprite 0, 3 and 4 give sprite 1, and the
        // 0 of row 9 gives sprite 2. Master 77 has no row.
        m.originalSkillMaster.Load("//h\n1,a,1,1,1\n2,b,2,1,1\n3,c,3,1,1\n4,d,4,1,1\n9,e,0,1,1", MasterLoadContext.Untranslated);
        var image = (Image)w.HUD.skillButtons[0].TargetGraphic!;
        // Cleared first, so that an icon left alone can be recognised as null.
        image.Sprite = null;
        w.Player.OriginalSkills = [Skill(1, 1, master)];
        w.HUD.UpdateSkillButton();
        Assert.Same(sprite < 0 ? null : w.HUD.skillSprites[sprite], image.Sprite);
        // Without this, a missing sprite would equal an image that was never set, and the check
        // above would pass for nothing.
        Assert.NotNull(w.HUD.skillSprites[0]);
    }

    [Fact]
    public void Pressing_a_skill_button_uses_that_skill()
    {
        var w = new HudWorld();
        w.Player.OriginalSkills = [Skill(1, 5, master: 1), Skill(1, 7, master: 3)];   // an attack, then a heal
        w.Player.Stamina = 50;
        w.HUD.UpdateSkillButton();
        w.Host.Step();
        w.HUD.skillButtons[1].Press();
        // 50 - 7 = 43; using the attack in the first button would have left 45.
        Assert.Equal(43, w.Player.Stamina);                 // the heal was paid for
        var queued = Assert.Single(w.World.Actions.Queue);
        Assert.Same(w.Player.OriginalSkills[1], queued.Skill);
    }
}

public class FloatingTextTests
{
    [Fact]
    public void Ten_texts_of_one_frame_start_one_by_one_over_two_seconds_in_order_and_are_all_destroyed()
    {
        var w = new HudWorld();
        // A fixed seed makes the random offsets the same in each run.
        w.UpLogs.random = new Random(7);
        var at = w.Player.Position + new Vector2(0, 1);
        for (var i = 0; i < 10; i++) w.UpLogs.CreateUpLog(i.ToString(), at, Color.Red);
        // Collected now, because entries leave the queue as they start and the objects are needed
        // to the end.
        var objs = w.UpLogs.addQueue.Select(e => e.obj!).ToList();
        Assert.All(objs, o => Assert.False(o.ActiveSelf));

        var started = new float?[10];
        var t = 0f;
        // Ten starts 0.2 s apart take about 2 s; the rest lets the last text finish rising and be
        // destroyed.
        while (t < 4f)
        {
            w.Host.Step();
            t += Time.DeltaTime;
            // Records only the first frame in which a text is active, and skips destroyed objects.
            for (var i = 0; i < 10; i++)
                if (started[i] is null && !objs[i].IsDestroyed && objs[i].ActiveSelf) started[i] = t;
        }
        Assert.All(started, s => Assert.NotNull(s));
        var times = started.Select(s => s!.Value).ToArray();
        for (var i = 1; i < 10; i++) Assert.InRange(times[i] - times[i - 1], 0.19f, 0.24f);
        Assert.InRange(times[0], 0.19f, 0.27f);
        Assert.InRange(times[9], 1.9f, 2.4f);   // each wait ends in the first frame past 0.2 s
        Assert.All(objs, o => Assert.True(o.IsDestroyed));
        Assert.Empty(w.UpLogs.updateList);
        Assert.Empty(w.UpLogs.addQueue);
    }

    [Fact]
    public void A_text_starts_near_the_screen_point_of_its_world_position_with_its_text_and_colour()
    {
        var w = new HudWorld();
        var at = w.Player.Position;
        var centre = HUDManager.ScreenToCanvas(Camera.Main!.WorldToScreenPoint(at));
        var seen = new List<Vector2>();
        for (var n = 0; n < 20; n++)
        {
            // One at a time, so none is pushed up by another still rising.
            Assert.True(w.Host.RunUntil(() => w.UpLogs.updateList.Count == 0, 100));
            w.UpLogs.CreateUpLog("12", at, Color.Orange);
            var obj = w.UpLogs.addQueue.Last().obj!;
            // Enough frames to pass the 0.2 s wait before a start, yet early in the rise, so the
            // offset from the centre is still small.
            w.Host.Step(7);
            Assert.True(obj.ActiveSelf);
            var num = obj.Transform.Find("Num")!.SceneObject.GetComponent<Label>()!;
            Assert.Equal(("12", Color.Orange), (num.Text, num.Color));
            var d = obj.GetComponent<UIRect>()!.AnchoredPosition - centre;
            Assert.InRange(d.X, -80f, 80f);
            Assert.InRange(d.Y, -40f, 40f);
            seen.Add(d);
        }
        Assert.True(seen.Distinct().Count() > 1);   // the offset is random
    }

    [Fact]
    public void Texts_over_one_point_stack_and_never_cover_one_another_while_they_rise()
    {
        var w = new HudWorld();
        var at = w.Player.Position;
        // A damage number, a skill gain and a heal over the player in one frame, and a late one during their rise.
        w.UpLogs.CreateUpLog("12", at, Color.Red);
        w.UpLogs.CreateUpLog("Mining Exp Up 0.08", at, Color.Yellow);
        w.UpLogs.CreateUpLog("5", at, Color.Lime);
        // The most lines seen at once. The check at the end needs three, or the overlap test could
        // pass with nothing to compare.
        var shown = 0;
        for (var frame = 0; frame < 90; frame++)
        {
            if (frame == 20) w.UpLogs.CreateUpLog("3", at, Color.Red);
            w.Host.Step();
            // CurrentCentre can give null, and OfType drops those entries.
            var lines = w.UpLogs.updateList.Select(UIEffectManger.CurrentCentre).OfType<Vector2>().ToList();
            shown = Math.Max(shown, lines.Count);
            // Compares each pair once, by height alone: lines must stay a StackStep apart, with
            // half a unit of tolerance, even if their sideways offsets differ.
            for (var i = 0; i < lines.Count; i++)
            for (var j = i + 1; j < lines.Count; j++)
                Assert.True(MathF.Abs(lines[i].Y - lines[j].Y) >= UIEffectManger.StackStep - 0.5f,
                    $"frame {frame}: lines at {lines[i]} and {lines[j]} overlap");
        }
        Assert.True(shown >= 3);
    }

    /// <summary>
    /// The text is the size of the change without a sign, and the colour tells its direction: 100
    /// to 93 gives a red 7. For int.MinValue it is 100 + 2147483648 = 2147483748, more than an int
    /// can hold.
    /// </summary>
    [Theory]
    [InlineData(93, "7", 255, 0, 0)]      // damage in red
    [InlineData(110, "10", 0, 255, 0)]    // healing in green
    [InlineData(int.MinValue, "2147483748", 255, 0, 0)]   // a hostile server's extreme: no overflow
    public void The_players_HP_changes_float_over_it(int hp, string text, int r, int g, int b)
    {
        var w = new HudWorld();
        w.Player.HPMAX = 120;
        w.Player.HP = 100;
        // Takes the new HP, not the difference.
        w.Player.ChangeHP(hp);
        var e = Assert.Single(w.UpLogs.addQueue);
        var num = e.obj!.Transform.Find("Num")!.SceneObject.GetComponent<Label>()!;
        Assert.Equal((text, new Color(r, g, b)), (num.Text, num.Color));
        Assert.Equal(w.Player.Position, e.worldPos);
    }
}
