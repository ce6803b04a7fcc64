using System.Globalization;
using Microsoft.Xna.Framework;
using Network;
using Tovalia.Client.Tests.Character;
using Tovalia.Engine;
using World.Object;
using static Tovalia.Shared.GameDefine;

namespace Tovalia.Client.Tests.Field;

/// <summary>
/// Field objects in the real game scene: what they are as world objects, how the attack command finds them, and
/// the first fight against one, from the key press to the request on the wire.
/// </summary>
public sealed class FieldObjectTests
{
    private const ushort Rock = 4;        // Hp 50 in the shipped table
    private const ushort TownHall = 20;

    private readonly HeadlessHost host_;

    public FieldObjectTests()
    {
        host_ = TestWorld.NewHost();
        GameSceneBuilder.Build();
        host_.Step();
    }

    private static FieldManager Field => FieldManager.Instance!;
    private static TargetManager Targeting => (TargetManager)Runtime.Current!.FindFirstObjectOfType<ITargeting>()!;

    /// <summary>Field objects from one chunk event, in the frame after, as the server's description places them.</summary>
    private List<FieldObject> Place(params FieldObjectGeneratePacket[] objects)
    {
        Field.RecvFieldMap(new FieldMapInfoEvent
        {
            fieldTileMaps = [new FieldTileMapPacket { posX = 0, posY = 0, fieldObjects = [.. objects] }],
        });
        host_.Step(2);
        return objects.Select(o => Field.GetObjectByUUID(o.uuid)!).ToList();
    }

    private static FieldObjectGeneratePacket Obj(int uuid, ushort kind, int x, int y, int hp = 30, ushort quality = 0)
        => new() { uuid = uuid, fieldObjectID = kind, posX = x, posY = y, hp = hp, quality = quality };

    private CLPlayer SpawnPlayer()
    {
        CharacterManager.Instance!.InstancePlayer(new PlayerLoginRes { playerUUID = 7, playerName = "自分", hp = 100 });
        host_.Step();
        var p = CharacterManager.Instance.Player!;
        p.Stamina = 100;
        return p;
    }

    [Theory]
    [InlineData((ushort)0, 50)]
    [InlineData((ushort)2, 150)]
    public void A_placed_object_is_a_world_object_with_its_type_UUID_and_HP(ushort quality, int maxHP)
    {
        var rock = Place(Obj(100, Rock, 3, 3, hp: 30, quality: quality)).Single();

        WorldObject w = rock;
        Assert.Equal(eObjectType.FieldObject, w.ObjectType);
        Assert.Equal(100, w.UUID);
        Assert.Equal(MasterDataManager.Instance!.fieldObjectMaster.GetDataByID(Rock)!.Name, w.Name);
        Assert.Equal((30, maxHP, quality), (w.Param.HP, w.Param.MaxHP, w.Param.Quality));
        Assert.True(w.IsAttackObject);
        Assert.Contains(w, GameManager.Instance!.GetWorldObjects());
        // The reach beyond the weapon is a third of the collider's diagonal.
        var box = rock.GetComponent<BoxCollider2D>()!;
        Assert.Equal(box.Size.Length() / 3f, rock.GetColDist(), 4);
    }

    public enum Late { Replaced, Broken, Damaged, Removed }

    [Theory]
    [InlineData(Late.Replaced, 101, 30)]    // the newer object stands alone on its tile
    [InlineData(Late.Broken, 0, 0)]         // broken before its copy arrived: no ghost
    [InlineData(Late.Damaged, 100, 12)]     // the copy shows the latest HP
    [InlineData(Late.Removed, 0, 0)]
    public void An_event_for_an_object_whose_copy_is_still_loading_decides_what_appears(Late what, int standing, int hp)
    {
        Field.RecvFieldMap(new FieldMapInfoEvent { fieldTileMaps = [new FieldTileMapPacket { posX = 0, posY = 0, fieldObjects = [Obj(100, Rock, 3, 3)] }] });
        // In the same frame, as the router hands events over, before the copy has arrived.
        var router = (IFieldEventReceiver)Field;
        switch (what)
        {
            case Late.Replaced: router.RecvObjectGenerate(new FieldObjectGenerateEvent { uuid = 101, fieldObjectID = Rock, posX = 3, posY = 3, hp = 30 }); break;
            case Late.Broken: router.GetObjectByUUID(100)!.ChangeHP(0); break;
            case Late.Damaged: router.GetObjectByUUID(100)!.ChangeHP(12); break;
            case Late.Removed: Field.TileMaps.Single().DestroyObject(3, 3); break;
        }
        host_.Step(4);

        // Every copy in the scene, in a chunk's list or not (the resource templates have no UUID).
        var objects = Runtime.Current!.FindObjectsOfType<FieldObject>().Where(o => o.UUID != 0).ToList();
        Assert.Equal(standing == 0 ? [] : [standing], objects.Select(o => o.UUID));
        if (standing != 0) Assert.Equal(hp, objects[0].HP);
        Assert.Equal(0, Field.TileMaps.Single().PendingCount);
    }

    [Fact]
    public void Without_a_collider_the_contact_distance_is_half_a_unit_and_a_new_object_is_a_field_object()
    {
        var bare = new SceneObject("Bare").AddComponent<FieldObject>();
        Assert.Equal(eObjectType.FieldObject, bare.ObjectType);
        Assert.True(bare.IsDead);
        Assert.Equal(0.5f, bare.GetColDist());
    }

    [Theory]
    [InlineData(30, 30, null, true)]      // no change: nothing shown
    [InlineData(30, 18, "12", true)]
    [InlineData(30, 0, "30", false)]      // destroyed at once
    [InlineData(30, -5, "35", false)]
    public void A_hit_point_update_shows_the_loss_and_removes_the_object_at_zero(int from, int to, string? loss, bool stands)
    {
        // The scene's own floating texts would take the text first.
        UIEffectManger.Instance!.Enabled = false;
        var upLog = new SceneObject("UpLog").AddComponent<FakeUpLog>();
        var rock = Place(Obj(100, Rock, 3, 3, hp: from)).Single();
        EffectManager.Instance!.updateList.Clear();

        rock.ChangeHP(to);
        Assert.Equal(Math.Max(to, 0), rock.HP);
        Assert.Equal(loss is null ? [] : [(loss, Color.White)], upLog.Logs);
        Assert.Equal(loss is null ? 0 : 1, EffectManager.Instance.updateList.Count(e => e.type == eEffectType.Damage && e.maxTime == 2f));
        host_.Step();
        Assert.Equal(stands, rock.Alive());
        Assert.Equal(stands, GameManager.Instance!.GetWorldObjects().Contains(rock));
    }

    /// <summary>
    /// World objects around the player as "type:hp:dx,dy" separated by ";"; the expected target is the index of
    /// one of them, or -1 for none.
    /// </summary>
    [Theory]
    [InlineData("FieldObject:10:3,0;Enemy:10:0,3.5", 0)]
    [InlineData("Enemy:10:0,3.5;FieldObject:10:3,0", 1)]          // nearest, whatever the list order
    [InlineData("FieldObject:10:4,0", 0)]                         // exactly at the search radius
    [InlineData("FieldObject:10:4.01,0", -1)]
    [InlineData("Player:100:1,0;FieldObject:10:2,0", 1)]          // other players are never attacked
    [InlineData("FieldObject:0:1,0;Enemy:10:-2,0", 1)]            // dead
    [InlineData("FieldTile:5:1,0;None:5:0,1", -1)]                // the tile placeholder and plain objects
    [InlineData("FieldObject:10:2,0;FieldObject:10:-2,0", 0)]     // equally near: the first listed
    [InlineData("FieldObject:10:0,0;FieldObject:10:1,0", 0)]      // one standing on the player is the nearest
    public void The_search_takes_the_nearest_attackable_object_within_four_units(string objects, int expected)
    {
        var player = SpawnPlayer();
        var game = GameManager.Instance!;
        var list = new List<WorldObject>();
        foreach (var item in objects.Split(';'))
        {
            var f = item.Split(':');
            var type = Enum.Parse<eObjectType>(f[0]);
            var xy = f[2].Split(',').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            WorldObject o = type == eObjectType.FieldObject
                ? new SceneObject("FO").AddComponent<FieldObject>()
                : new SceneObject("O").AddComponent<TestTarget>();
            o.ObjectType = type;
            o.HP = int.Parse(f[1], CultureInfo.InvariantCulture);
            o.Transform.Position = player.Position + new Vector2(xy[0], xy[1]);
            game.AddWorldObject(o);
            list.Add(o);
        }

        Targeting.SerchNearObj();
        Assert.Same(expected < 0 ? null : list[expected], Targeting.TargetObject);
        host_.Step();
        Assert.Equal(expected >= 0, Targeting.Marker!.ActiveSelf);
    }

    [Fact]
    public void A_tap_targets_the_object_and_the_ring_follows_it()
    {
        var (rock, hall) = Place(Obj(100, Rock, 3, 3), Obj(101, TownHall, 6, 3)) switch { var l => (l[0], l[1]) };
        rock.TouchDown(Vector2.Zero);
        host_.Step();
        Assert.Same(rock, Targeting.TargetObject);
        Assert.Equal(rock.Transform.Position + TargetManager.MarkerOffset, Targeting.Marker!.Transform.Position);
        hall.TouchDown(Vector2.Zero);
        host_.Step();
        Assert.Same(hall, Targeting.TargetObject);
        Assert.Equal(hall.Transform.Position + TargetManager.MarkerOffset, Targeting.Marker.Transform.Position);
    }

    [Fact]
    public void The_first_fight_a_rock_in_reach_is_punched_and_one_hit_goes_to_the_server()
    {
        using var server = new FakeGameServer();
        // The reference server answers combat it does not run yet with a system error; nothing may hang on it.
        server.Answer(PacketID.PlayerFObjAttack, () => new PlayerFObjAttackRes { result = ResultCode.SystemError });
        server.Answer(PacketID.PlayerMove, () => new PlayerMoveRes { stamina = 100 });
        TestWorld.Connect(host_, server);
        var rock = Place(Obj(100, Rock, 1, 0)).Single();
        var player = SpawnPlayer();
        var anim = player.AnimationManager;
        var answered = false;
        void OnLog(string line) => answered |= line == "recv PlayerFObjAttackRes";
        using var unhook = Log.ListenInWorld(OnLog);

        player.PlayAttack();          // the first press only picks the target
        Assert.Same(rock, Targeting.TargetObject);
        Assert.False(player.AutoAttack);
        player.PlayAttack();
        Assert.True(player.AutoAttack);

        // A tile away is beyond a fist's reach: a few steps of chasing, then the swing.
        Assert.True(host_.RunUntil(() => anim.CheckCurrentAnimation("Attack"), 30));
        Assert.InRange(Vector2.Distance(player.Position, rock.Transform.Position), 0f, player.GetRange());
        // Past the hit frame, then the answer; all well inside the second a fist waits between swings.
        host_.Step(6);
        Assert.True(SpinWait.SpinUntil(() => server.Requests.Contains(PacketID.PlayerFObjAttack), 5000));
        Assert.True(host_.StepUntilAnswered(() => answered));

        var hits = server.Payloads(PacketID.PlayerFObjAttack);
        Assert.Equal(100, new PlayerFObjAttackReq(Assert.Single(hits)).targetUUID);
        // The refusal changes nothing: the player keeps at it until the server's HP event says otherwise.
        Assert.True(player.AutoAttack);
        Assert.Same(rock, player.Target);
    }

    [Fact]
    public void A_destroyed_object_is_dropped_as_the_target_and_the_attack_stops()
    {
        var rock = Place(Obj(100, Rock, 1, 0)).Single();
        var player = SpawnPlayer();
        player.PlayAttack();
        player.PlayAttack();
        host_.Step();
        Assert.True(player.AutoAttack);
        Assert.True(Targeting.Marker!.ActiveSelf);

        rock.ChangeHP(0);
        host_.Step(2);
        Assert.Null(Targeting.TargetObject);
        Assert.False(Targeting.Marker.ActiveSelf);
        Assert.False(player.AutoAttack);
        Assert.DoesNotContain(rock, GameManager.Instance!.GetWorldObjects());

        // The next press finds nothing else in reach and starts nothing.
        player.PlayAttack();
        Assert.Null(Targeting.TargetObject);
        Assert.False(player.AutoAttack);
    }
}
