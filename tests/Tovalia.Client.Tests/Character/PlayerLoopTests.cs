/*
 * Runs a local player through a headless scene and checks its walking, automatic attacks and
 * skills, the moves of the world's origin, its reports to the server, respawning and crafting.
 * PlayerWorld builds the scene, and game time advances as the host steps, 30 steps to the second,
 * so step counts stand for durations. HoldStick spends three of those steps itself, which is why a
 * baseline for distance is read after it. Outcomes come from the recorder queue, the fake
 * targeting, the field and the animator, while the network tests connect the host to a
 * FakeGameServer. ShiftedThings gives the origin tests a second object that must move along with
 * the world.
 */
using Microsoft.Xna.Framework;
using Network;
using Tovalia.Client.Tests.Field;
using Tovalia.Engine;
using World.Object;
using static Tovalia.Shared.GameDefine;

namespace Tovalia.Client.Tests.Character;

public sealed class PlayerLoopTests
{
    /// <summary>
    /// Each value but None sets up one cause of slowness on its own, so a row fails for that cause
    /// alone.
    /// </summary>
    public enum Slow { None, Stamina0, BagFull, OverWeight }

    /// <summary>
    /// Normal speed is 2 units a second and slowed speed 2/3. The 15 steps measured are half a
    /// second, so the player covers 1 unit or about 0.333.
    /// </summary>
    [Theory]
    [InlineData(Slow.None, 2f)]
    [InlineData(Slow.Stamina0, 2f / 3f)]
    [InlineData(Slow.BagFull, 2f / 3f)]
    [InlineData(Slow.OverWeight, 2f / 3f)]
    public void Walking_speed_drops_to_a_third(Slow slow, float speed)
    {
        var w = new PlayerWorld(start: new Point(0, 0));
        w.Player.Stamina = slow == Slow.Stamina0 ? (byte)0 : (byte)100;
        // A hundred herbs weigh 1 each, 100 in all against a limit of 200, so the number of items
        // is what slows the player here, not their weight.
        if (slow == Slow.BagFull) w.Bag(Enumerable.Range(1, 100).Select(i => (i, (ushort)4)).ToArray());
        // Three stones of 100 make 300, over the limit of 200, while the bag holds just three
        // items.
        if (slow == Slow.OverWeight) w.Bag((1, 9), (2, 9), (3, 9));
        w.HoldStick(new Vector2(1, 0));
        // Read once the stick is already held, so the frames HoldStick uses up do not count
        // towards the distance.
        var x0 = w.Player.Position.X;
        w.Host.Step(15);
        Assert.Equal(speed * 0.5f, w.Player.Position.X - x0, 3);
    }

    [Fact]
    public void Walking_faces_the_way_and_tells_the_animation()
    {
        var w = new PlayerWorld(start: new Point(0, 0));
        w.Player.Stamina = 100;
        w.HoldStick(new Vector2(1, 0));
        w.Host.Step();
        Assert.Equal(1f, w.Animation.Speed);
        Assert.True(w.Player.Transform.LocalScale.X < 0);   // mirrored: faces right
        w.ReleaseStick();
        Assert.Equal(0f, w.Animation.Speed);
        Assert.True(w.Player.Transform.LocalScale.X < 0);   // standing keeps the facing
    }

    /// <summary>
    /// The target stands 0.5 away, inside the bare reach of 1, so a single step queues one attack.
    /// Holding the stick must then both end the automatic attack and drop what was queued but not
    /// yet carried out.
    /// </summary>
    [Fact]
    public void The_stick_cancels_automatic_attack_and_empties_the_queue()
    {
        var w = new PlayerWorld(avatar: false, start: new Point(0, 0));
        w.Player.Stamina = 100;
        var t = PlayerWorld.Target(w.Player.Position + new Vector2(0.5f, 0));
        w.Targeting.TargetObject = t;
        w.Player.PlayAttack();
        w.Host.Step();
        Assert.True(w.Player.AutoAttack);
        Assert.Single(w.Queue.Queue);
        w.HoldStick(new Vector2(0, 1));
        Assert.False(w.Player.AutoAttack);
        Assert.Empty(w.Queue.Queue);
    }

    /// <summary>
    /// Covers three ways to have nothing to attack: no target, a target of type Player, and an
    /// enemy with 0 HP. The fake search only counts its calls and picks no target, so automatic
    /// attack has to stay off throughout.
    /// </summary>
    [Fact]
    public void PlayAttack_without_an_attackable_target_asks_for_the_nearest()
    {
        var w = new PlayerWorld(start: new Point(0, 0));
        w.Player.PlayAttack();
        w.Targeting.TargetObject = PlayerWorld.Target(Vector2.Zero, type: eObjectType.Player);
        w.Player.PlayAttack();
        w.Targeting.TargetObject = PlayerWorld.Target(Vector2.Zero, hp: 0);
        w.Player.PlayAttack();
        Assert.Equal(3, w.Targeting.SearchCount);
        Assert.False(w.Player.AutoAttack);
    }

    [Fact]
    public void A_target_exactly_at_range_is_attacked_and_a_farther_one_is_chased()
    {
        // Without an avatar manager the reach is exactly 1.
        var w = new PlayerWorld(avatar: false, start: new Point(0, 0));
        w.Player.Stamina = 100;
        var p0 = w.Player.Position;
        w.Targeting.TargetObject = PlayerWorld.Target(p0 + new Vector2(1f, 0));
        w.Player.PlayAttack();
        w.Host.Step();
        Assert.Equal(p0, w.Player.Position);
        Assert.Equal(eActionType.Attack, Assert.Single(w.Queue.Queue).type);

        // Emptied so that the next check sees only what is queued after the target has moved out
        // of reach.
        w.Queue.Clear();
        w.Targeting.TargetObject!.Transform.Position = p0 + new Vector2(3f, 0);
        w.Host.Step();
        Assert.True(w.Player.Position.X > p0.X);
        Assert.Empty(w.Queue.Queue);
        Assert.Equal(1f, w.Animation.Speed);
        // The target is 3 away and the reach is 1, so about 2 units are walked at 2 a second. That
        // takes some 30 steps, and 60 leaves room to spare.
        Assert.True(w.Host.RunUntil(() => w.Queue.Queue.Count > 0, 60));
        Assert.InRange(Vector2.Distance(w.Player.Position, w.Targeting.TargetObject.Transform.Position), 0f, 1f);
    }

    /// <summary>
    /// The first attack comes at once and later ones a full delay apart: fists strike at about 0, 1
    /// and 2 seconds, the sword at 0 and 1.5. Stopping at 2.9 seconds keeps clear of the strike
    /// that falls due at 3 seconds for both.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]     // fists: 1.0 s
    [InlineData(1, 2)]     // sword: 1.5 s
    public void Normal_attacks_follow_the_weapon_delay(ushort weaponItem, int attacksIn29)
    {
        var w = new PlayerWorld(avatar: false, start: new Point(0, 0));
        w.Player.Stamina = 100;
        if (weaponItem != 0)
        {
            w.Bag((10, weaponItem));
            // Equipment refers to the bag entry by its uuid, 10, and not by the item id, so the
            // entry has to be in the bag first.
            w.Equip(right: 10);
        }
        w.Targeting.TargetObject = PlayerWorld.Target(w.Player.Position + new Vector2(0.5f, 0));
        w.Player.PlayAttack();
        w.Host.Step(87);   // 2.9 s
        Assert.Equal(attacksIn29, w.Queue.Queue.Count(q => q.type == eActionType.Attack));
    }

    /// <summary>
    /// In these tests a skill of master 1 needs a target in range, and one of master 3 is queued
    /// without a target.
    /// </summary>
    private static OriginalSkillPacket Skill(int uuid, byte master, byte stamina) => new() { uuid = uuid, masterId = master, stamina = stamina };

    /// <summary>
    /// SkillUse only remembers the skill and starts the chase; the cost is checked and taken on
    /// arrival. With 50 stamina the skill is released and 40 remain, while with 5 the cost of 10
    /// cannot be met and the 5 stay untouched.
    /// </summary>
    [Theory]
    [InlineData(50, true)]
    [InlineData(5, false)]    // stamina fell below the cost while chasing: dropped silently
    public void An_attack_skill_waits_for_range(byte staminaOnArrival, bool released)
    {
        var w = new PlayerWorld(avatar: false, start: new Point(0, 0));
        w.Player.Stamina = 50;
        w.Player.OriginalSkills = [Skill(77, 1, 10)];
        var t = PlayerWorld.Target(w.Player.Position + new Vector2(3f, 0));
        w.Targeting.TargetObject = t;
        w.Player.SkillUse(0);
        Assert.Equal((true, 77), (w.Player.AutoAttack, w.Player.SkillUseUUID));
        w.Host.Step();
        Assert.Empty(w.Queue.Queue);
        w.Player.Stamina = staminaOnArrival;
        // SkillUseUUID returns to 0 whether the skill was released or dropped, so the wait suits
        // both rows and the queue tells them apart.
        Assert.True(w.Host.RunUntil(() => w.Player.SkillUseUUID == 0, 60));
        var first = w.Queue.Queue.ToList();
        if (released)
        {
            var q = Assert.Single(first);
            Assert.Equal((eActionType.Skill, 77, (WorldObject?)t), (q.type, q.skill!.uuid, q.target));
            Assert.Equal(40, w.Player.Stamina);
        }
        else
        {
            Assert.Empty(first);
            Assert.Equal(5, w.Player.Stamina);
        }
    }

    /// <summary>
    /// No step is run, so the heal must be queued inside SkillUse itself. Its cost of 15 leaves 5
    /// of the 20 stamina, too little for the second skill's 50. That call and the one for slot 2,
    /// past the end of the list, must leave the queue as it was.
    /// </summary>
    [Fact]
    public void A_heal_is_queued_at_once_even_with_no_target_and_costs_stamina()
    {
        var w = new PlayerWorld(start: new Point(0, 0));
        w.Player.Stamina = 20;
        w.Player.OriginalSkills = [Skill(5, 3, 15), Skill(6, 1, 50)];
        w.Player.SkillUse(0);
        var q = Assert.Single(w.Queue.Queue);
        Assert.Equal((null, eActionType.Skill, 5), (q.target, q.type, q.skill!.uuid));
        Assert.Equal(5, w.Player.Stamina);
        w.Player.SkillUse(1);   // too dear
        w.Player.SkillUse(2);   // no such slot
        Assert.Single(w.Queue.Queue);
        Assert.False(w.Player.AutoAttack);
    }

    /// <summary>
    /// A chunk is ten tiles wide and the division truncates towards zero, so tiles -9 to 9 all
    /// belong to chunk 0, -10 gives -1 and 25 gives 2. World positions change with the origin, but
    /// the tile each object stands on must not.
    /// </summary>
    [Theory]
    [InlineData(9, 0)]
    [InlineData(10, 1)]
    [InlineData(-9, 0)]
    [InlineData(-10, -1)]
    [InlineData(25, 2)]
    public void Leaving_the_central_chunk_moves_the_origin_by_whole_chunks(int relX, int chunkX)
    {
        var w = new PlayerWorld(start: new Point(0, 5));
        var others = new SceneObject("Others").AddComponent<ShiftedThings>();
        others.Thing = new SceneObject("Enemy").Transform;
        others.Thing.Position = w.Field.GetCurrentWorldPosByTilePos(new Point(3, 4));

        w.Player.Position = w.Field.GetWorldPosByTilePos(new Point(relX, 5));
        w.Host.Step();
        Assert.Equal(new Point(chunkX, 0), w.Field.CurrentPos);
        Assert.Equal(new Point(relX, 5), w.Field.GetCurrentTilePosByWorldPos(w.Player.Position));
        Assert.Equal(new Point(3, 4), w.Field.GetCurrentTilePosByWorldPos(others.Thing.Position));
        // A jump across two chunks, as with tile 25, still reaches the receivers as one shift with
        // the whole offset.
        Assert.Equal(chunkX == 0 ? 0 : 1, others.Shifts);
    }

    [Fact]
    public void Walking_from_tile_nine_to_ten_shifts_the_world_once()
    {
        var w = new PlayerWorld(start: new Point(9, 5));
        w.Player.Stamina = 100;
        w.HoldStick(new Vector2(1, 0));
        // The run stops on the frame the origin moves. Tile 10 is the first column of chunk 1, so
        // the player's world X is then back near zero.
        Assert.True(w.Host.RunUntil(() => w.Field.CurrentPos.X == 1, 30));
        Assert.Equal(new Point(10, 5), w.Field.GetCurrentTilePosByWorldPos(w.Player.Position));
        Assert.InRange(w.Player.Position.X, -0.6f, 0.6f);
    }

    /// <summary>
    /// Dividing by ten and truncating turns (-5, 25) into chunk (0, 2); rounding down would give -1
    /// for X. Receivers are told through ForceUpdateMoveMap, which carries no offset.
    /// </summary>
    [Fact]
    public void ForceTilePosMove_sets_the_origin_chunk_by_truncation()
    {
        var w = new PlayerWorld(start: new Point(0, 0));
        var others = new SceneObject("Others").AddComponent<ShiftedThings>();
        w.Player.ForceTilePosMove(new Point(-5, 25));
        Assert.Equal(new Point(0, 2), w.Field.CurrentPos);
        Assert.Equal(new Point(-5, 25), w.Field.GetCurrentTilePosByWorldPos(w.Player.Position));
        Assert.Equal(1, others.Replaced);
    }

    /// <summary>
    /// Starts on tile 9, the last before a chunk border, so any walking to the right would soon
    /// show in the position or the origin. HP is set to 0 before the stick is held, and the
    /// position and facing are noted in between.
    /// </summary>
    [Fact]
    public void While_dead_nothing_moves_but_reports_continue_and_take_the_server_stamina()
    {
        var w = new PlayerWorld(start: new Point(9, 5));
        using var server = new FakeGameServer();
        server.Answer(PacketID.PlayerMove, () => new PlayerMoveRes { stamina = 77 });
        TestWorld.Connect(w.Host, server);
        w.Player.HP = 0;
        var pos = w.Player.Position;
        var scale = w.Player.Transform.LocalScale;
        w.HoldStick(new Vector2(1, 0));
        // Reports sent before this point are counted first, so the two demanded below must have
        // been made while dead.
        var reports = server.Requests.Count(r => r == PacketID.PlayerMove);
        w.Host.Step(65);
        Assert.True(w.Host.RunReal(() => server.Requests.Count(r => r == PacketID.PlayerMove) >= reports + 2));
        Assert.True(w.Host.RunReal(() => w.Player.Stamina == 77));
        Assert.Equal(pos, w.Player.Position);
        Assert.Equal(scale, w.Player.Transform.LocalScale);
        Assert.Equal(Point.Zero, w.Field.CurrentPos);
        // It stands on open water: a swimming player would always have a ripple alive.
        Assert.Empty(w.LiveEffects(eEffectType.Swim));
        Assert.True(w.Animation.IsDead);
        Assert.Equal(new Point(9, 5), w.Player.CashPos);
    }

    /// <summary>
    /// The report's answer is held to the player's cap: a figure above it would show an overfull gauge and wrap to
    /// almost nothing on the next 8-bit regeneration.
    /// </summary>
    [Theory]
    [InlineData(40, 40)]
    [InlineData(100, 100)]
    [InlineData(101, 100)]
    [InlineData(255, 100)]
    public void The_server_stamina_from_a_report_is_held_to_the_cap(byte answered, byte held)
    {
        var w = new PlayerWorld(start: new Point(9, 5));
        using var server = new FakeGameServer();
        server.Answer(PacketID.PlayerMove, () => new PlayerMoveRes { stamina = answered });
        TestWorld.Connect(w.Host, server);
        // No row answers 1, so a value other than 1 shows that an answer has been applied.
        w.Player.Stamina = 1;
        Assert.True(w.Host.RunReal(() => w.Player.Stamina != 1));
        Assert.Equal(held, w.Player.Stamina);
        w.Player.AddStamina(1);
        Assert.Equal(Math.Min(held + 1, w.Player.StaminaMax), w.Player.Stamina);
    }

    [Fact]
    public void Respawn_puts_the_player_on_the_server_tile_with_full_HP()
    {
        var w = new PlayerWorld(start: new Point(0, 0));
        using var server = new FakeGameServer();
        server.Answer(PacketID.PlayerRespawn, () => new PlayerRespawnRes { result = ResultCode.Success, PosX = 31, PosY = -12 });
        TestWorld.Connect(w.Host, server);
        // HPMAX stays 0 until the equipment has been set up; with nothing worn it becomes 110, the
        // HP expected after the respawn.
        w.Equip();
        w.Player.HP = 0;
        var task = w.Player.Respawn();
        Assert.True(w.Host.RunReal(() => task.IsCompleted));
        Assert.Equal((110, false), (w.Player.HP, w.Player.AutoAttack));
        // Tile (31, -12) truncates to chunk (3, -1), by the same rule as in the forced move.
        Assert.Equal(new Point(3, -1), w.Field.CurrentPos);
        Assert.Equal(new Point(31, -12), w.Field.GetCurrentTilePosByWorldPos(w.Player.Position));
        w.Host.Step();
        Assert.Equal((0, "Idle"), (w.Animation.State, w.Animation.Current));
    }

    /// <summary>
    /// The effect must exist as soon as CraftEffect returns its task, before any step. The task
    /// outlasts the effect's maxTime of 3: it is still pending after 110 steps, about 3.7 seconds,
    /// and done after 125, about 4.2.
    /// </summary>
    [Theory]
    [InlineData(false, 20, 200, 150)]
    [InlineData(true, 255, 255, 255)]   // the boosted craft keeps the effect's own colours
    public void The_craft_effect_spawns_ahead_and_lasts_four_seconds(bool power, int r, int g, int b)
    {
        var w = new PlayerWorld(start: new Point(0, 0));
        w.Player.UpdateAngle(new Vector2(1, 0));   // facing right: the effect goes to the right
        var task = w.Player.CraftEffect(power);
        var e = Assert.Single(w.LiveEffects(eEffectType.Craft));
        Assert.Equal((new Color(r, g, b, 255), 3f), (e.color, e.maxTime));
        Assert.Equal(new Color(r, g, b, 255), e.obj.GetComponent<SpriteRenderer>()!.Color);
        Assert.True(e.startPos.X > w.Player.Position.X);
        w.Host.Step(110);
        Assert.False(task.IsCompleted);
        w.Host.Step(15);
        Assert.True(task.IsCompleted);
    }

    [Fact]
    public void The_bags_not_worn_list_leaves_out_what_the_player_wears_until_the_player_is_gone()
    {
        var w = new PlayerWorld(start: new Point(0, 0));
        w.Bag((1, 1), (3, 3), (4, 4));
        w.Equip(right: 1);
        Assert.Equal([3, 4], w.Game.ItemBag.GetNonEquipItem().Select(i => i.uuid_));
        w.Equip();
        Assert.Equal([1, 3, 4], w.Game.ItemBag.GetNonEquipItem().Select(i => i.uuid_));
        // Worn again before the player is destroyed, so item 1 can return to the list only because
        // there is no player left to ask.
        w.Equip(right: 1);
        EngineObject.Destroy(w.Player.SceneObject);
        w.Host.Step();
        Assert.Equal([1, 3, 4], w.Game.ItemBag.GetNonEquipItem().Select(i => i.uuid_));
    }
}

/// <summary>Stands in for the enemy list: one thing that follows the world's shifts.</summary>
internal sealed class ShiftedThings : Component, IMoveMapReceiver
{
    public Transform? Thing;
    /// <summary>
    /// Shifts counts moves by an offset, Replaced counts forced moves.
    /// </summary>
    public int Shifts, Replaced;
    /// <summary>
    /// Adding the offset keeps Thing on its tile while the origin moves. Without a Thing only the
    /// call is counted.
    /// </summary>
    public void UpdateMoveMap(Vector2 offset)
    {
        Shifts++;
        if (Thing is not null) Thing.Position += offset;
    }
    public void ForceUpdateMoveMap() => Replaced++;
}
