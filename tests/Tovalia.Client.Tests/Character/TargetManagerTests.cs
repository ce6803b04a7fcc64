using Microsoft.Xna.Framework;
using Network;
using Tovalia.Engine;
using World.Object;
using static Tovalia.Client.Tests.Character.TargetScene;
using static Tovalia.Shared.GameDefine;

namespace Tovalia.Client.Tests.Character;

/// <summary>
/// Taps on the field, the name panel and the second-tap action, in the real game scene. (The nearest-object search
/// is covered with the field objects it finds.)
/// </summary>
public sealed class TargetManagerTests
{
    private const ushort Rock = 4, TownHall = 20, Sign = 30, GateClosed = 40;

    [Fact]
    public void The_scene_root_reaches_the_one_targeting_of_the_scene()
    {
        using var scene = new TargetScene();
        Assert.Same(Runtime.Current!.FindFirstObjectOfType<ITargeting>(), Root.TargetManager);
        Assert.Single(Runtime.Current.FindObjectsOfType<ITargeting>());
    }

    [Fact]
    public void A_tap_on_empty_ground_targets_the_tile_with_a_frame_and_no_name_panel()
    {
        using var scene = new TargetScene();
        scene.Chunk(3, 0, [new Point(31, 2)]);
        // A little off the tile's centre: the target still sits on the centre.
        Targeting.ClickTile(WorldOf(31, 2) + new Vector2(0.3f, -0.2f));
        scene.Host.Step();

        var t = Targeting.TargetObject!;
        Assert.True(Targeting.IsTileTarget);
        Assert.Equal(eObjectType.FieldTile, t.ObjectType);
        Assert.True(t.IsDead);
        Assert.DoesNotContain(t, Root.GetWorldObjects());
        Assert.Equal(WorldOf(31, 2), t.Transform.Position);
        Assert.Equal(new Point(31, 2), Map.GetCurrentTilePosByWorldPos(t.Transform.Position));
        Assert.True(Targeting.Marker!.ActiveSelf);
        Assert.Equal(WorldOf(31, 2), Targeting.Marker.Transform.Position);
        Assert.False(Targeting.NameShown);
    }

    /// <summary>
    /// Two taps on the tile of one object: the first always targets it; the second switches only a switchable
    /// object its owner may operate (owner 7 is the local player).
    /// </summary>
    [Theory]
    [InlineData(GateClosed, 7, true)]
    [InlineData(GateClosed, 99, false)]     // a stranger's gate
    [InlineData(Rock, 7, false)]            // nothing to switch
    [InlineData(Sign, 7, false)]
    public void A_second_tap_on_the_targeted_object_switches_it_when_it_is_switchable_and_ours(ushort kind, int owner, bool sent)
    {
        using var scene = new TargetScene(connect: true);
        scene.Player(uuid: 7);
        scene.Chunk(0, 0, [new Point(3, 3)], Obj(500, kind, 3, 3, owner: owner));
        var obj = Map.GetObjectByUUID(500)!;

        Targeting.ClickTile(WorldOf(3, 3));
        Assert.Same(obj, Targeting.TargetObject);
        scene.Settle();
        Assert.DoesNotContain(PacketID.FieldObjectAction, scene.Server!.Requests);

        Targeting.ClickTile(WorldOf(3, 3));
        Assert.Same(obj, Targeting.TargetObject);
        if (sent)
        {
            Assert.True(scene.Sent(PacketID.FieldObjectAction));
            Assert.Equal(500, new FieldObjectActionReq(scene.Server.Payloads(PacketID.FieldObjectAction).Single()).objUUID);
        }
        else
        {
            scene.Settle();
            Assert.DoesNotContain(PacketID.FieldObjectAction, scene.Server.Requests);
        }
    }

    [Fact]
    public void A_touch_on_the_object_itself_targets_first_and_switches_on_the_second()
    {
        using var scene = new TargetScene(connect: true);
        scene.Player(uuid: 7);
        scene.Chunk(0, 0, [new Point(3, 3)], Obj(500, GateClosed, 3, 3, owner: 7));
        var gate = Map.GetObjectByUUID(500)!;
        gate.TouchDown(Vector2.Zero);
        Assert.Same(gate, Targeting.TargetObject);
        gate.TouchDown(Vector2.Zero);
        Assert.True(scene.Sent(PacketID.FieldObjectAction));
    }

    [Fact]
    public void The_name_panel_follows_the_targets_hp_and_goes_when_the_target_does()
    {
        using var scene = new TargetScene();
        scene.Chunk(0, 0, [new Point(3, 3)], Obj(500, Rock, 3, 3, hp: 30));   // Hp 50 in the shipped table
        var rock = Map.GetObjectByUUID(500)!;
        Targeting.SetTarget(rock);
        scene.Host.Step(10);

        Assert.True(Targeting.NameShown);
        Assert.Equal(rock.Name, Targeting.nameText_!.Text);
        Assert.Equal("30 / 50", Targeting.hpText_!.Text);
        Assert.Equal(0.6f, Targeting.barImage_!.FillAmount, 3);

        rock.ChangeHP(20);
        scene.Host.Step();
        Assert.Equal("20 / 50", Targeting.hpText_.Text);
        Assert.Equal(0.4f, Targeting.barImage_.FillAmount, 3);

        rock.ChangeHP(0);
        scene.Host.Step(2);                      // gone at the end of the frame, the marker in the next
        Assert.Null(Targeting.TargetObject);
        Assert.False(Targeting.Marker!.ActiveSelf);
        // The panel plays itself out, then it is gone.
        scene.Host.Step(20);
        Assert.False(Targeting.targetName_!.ActiveSelf);
    }

    /// <summary>What the panel says for each kind of target: name, HP text, bar fill, and whether it shows at all.</summary>
    [Theory]
    [InlineData("enemy", "スライム", 15, 60, "スライム", "15 / 60", 0.25f, true)]
    [InlineData("enemy", "スライム", 90, 60, "スライム", "90 / 60", 1f, true)]        // HP above the maximum: the bar is full, not beyond
    [InlineData("player", "旅人", 0, 0, "旅人", "??? / ???", 0f, true)]
    [InlineData("town", "", 500, 500, "はじまりの村", "500 / 500", 1f, true)]          // the town's name, not the hall's
    [InlineData("plain", "何か", 5, 5, "", "", 0f, false)]
    public void The_name_panel_shows_each_kind_of_target(string kind, string name, int hp, int hpMax,
        string shownName, string shownHp, float fill, bool panel)
    {
        using var scene = new TargetScene();
        WorldObject target;
        switch (kind)
        {
            case "town":
                scene.Chunk(0, 0, [new Point(4, 4)], Obj(600, TownHall, 4, 4, hp: hp, text: "はじまりの村"));
                target = Map.GetObjectByUUID(600)!;
                break;
            default:
                var o = new SceneObject("T").AddComponent<TestTarget>();
                o.ObjectType = kind switch { "enemy" => eObjectType.Enemy, "player" => eObjectType.Player, _ => eObjectType.None };
                o.Name = name;
                o.HP = hp;
                o.HPMAX = hpMax;
                target = o;
                break;
        }
        Targeting.SetTarget(target);
        scene.Host.Step(10);

        Assert.Equal(panel, Targeting.NameShown);
        if (!panel) return;
        Assert.Equal(shownName, Targeting.nameText_!.Text);
        Assert.Equal(shownHp, Targeting.hpText_!.Text);
        Assert.Equal(fill, Targeting.barImage_!.FillAmount, 3);
        // A town hall offers its town's information; the local player has no town, so nobody is offered an invitation.
        Assert.Equal(kind == "town", Targeting.infoButton_!.SceneObject.ActiveSelf);
        Assert.False(Targeting.townInviteButton_!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Retargeting_while_the_panel_plays_out_brings_it_back_to_stay()
    {
        using var scene = new TargetScene();
        var a = PlayerWorld.Target(Vector2.Zero);
        a.Name = "A";
        Targeting.SetTarget(a);
        scene.Host.Step(10);
        Targeting.SetTarget(null);
        scene.Host.Step(2);                       // halfway out
        var b = PlayerWorld.Target(Vector2.One);
        b.Name = "B";
        Targeting.SetTarget(b);
        scene.Host.Step(30);
        Assert.True(Targeting.NameShown);
        Assert.True(Targeting.targetName_!.ActiveSelf);
        Assert.Equal("B", Targeting.nameText_!.Text);
    }

    [Theory]
    [InlineData(500, "other player", true)]
    [InlineData(0, "other player", false)]     // no town to invite to
    [InlineData(500, "enemy", false)]
    public void The_town_invitation_is_offered_on_another_player_only_by_a_player_with_a_town(int myTown, string kind, bool offered)
    {
        using var scene = new TargetScene();
        CharacterManager.Instance!.InstancePlayer(new PlayerLoginRes { playerUUID = 7, playerName = "自分", hp = 100, townUUID = myTown });
        scene.Host.Step();
        WorldObject target;
        if (kind == "enemy")
        {
            target = new SceneObject("T").AddComponent<TestTarget>();
            target.ObjectType = eObjectType.Enemy;
        }
        else
        {
            var other = new SceneObject("Other").AddComponent<CLOtherPlayer>();
            other.UUID = 42;
            other.Name = "旅人";
            target = other;
        }
        Targeting.SetTarget(target);
        scene.Host.Step(10);

        Assert.Equal(offered, Targeting.townInviteButton_!.SceneObject.ActiveSelf);
        if (!offered) return;
        Assert.Equal("??? / ???", Targeting.hpText_!.Text);
        Targeting.townInviteButton_.OnClick.Invoke();
        scene.Host.Step(12);
        var dialog = Runtime.Current!.FindObjectsOfType<CommonDialog>().Single(d => d.IsOpen);
        Assert.Equal(UIWindows.Translate("{0}さんを街に勧誘します").Replace("{0}", "旅人"), dialog.mainText_!.Text);
    }
}
