/*
 * Drives the enemy registry with move reports like those a server sends and checks the enemies
 * that result: creation, HP, movement, battle, death and expiry. EnemyWorld joins a PlayerWorld
 * with an EnemyManager; Report passes packets to the manager and steps a few frames, after which
 * Get returns the live enemy. Reports are keyed by UUID, so a second one with the same UUID
 * updates the enemy instead of adding another. Time advances just by stepping the host, with 30
 * frames to a second. The sprite tests at the end call static functions and need no world.
 */
using Microsoft.Xna.Framework;
using Network;
using Tovalia.Client.Tests.Character;
using Tovalia.Engine;
using World.Object;
using static Tovalia.Shared.GameDefine;

namespace Tovalia.Client.Tests.Enemies;

/// <summary>A local player on (5, 5) with the real character registry and the enemy registry over the real art and table.</summary>
internal sealed class EnemyWorld
{
    public const ushort Slime = 1;

    public PlayerWorld World { get; } = new(registry: true);
    public EnemyManager Manager { get; }

    public EnemyWorld()
    {
        Manager = new SceneObject("EnemyManager").AddComponent<EnemyManager>();
        // Lets the manager start before a test sends its first report.
        World.Host.Step();
    }

    public HeadlessHost Host => World.Host;

    /// <summary>
    /// By default a slime of quality 1 that pursues nobody, as target 0 means no target.
    /// </summary>
    public static EnemyInfoPacket Info(int uuid, int x, int y, int hp, int target = 0, ushort kind = Slime, ushort quality = 1) =>
        new() { UUID = uuid, PosX = x, PosY = y, HP = hp, Target = target, EnemyID = kind, Quality = quality };

    /// <summary>
    /// A new enemy does not exist as soon as the report is received, so a few frames are stepped to
    /// let it appear before the test looks it up.
    /// </summary>
    public void Report(params EnemyInfoPacket[] infos)
    {
        Manager.RecvEnemyMove(new EnemyMoveEvent { moveList = infos.ToList() });
        Host.Step(4);
    }

    /// <summary>
    /// Throws for a missing enemy, so a test fails at the lookup and not later on a null. Tests
    /// that expect absence ask the manager directly.
    /// </summary>
    public World.Object.Enemy Get(int uuid) => Manager.GetEnemy(uuid) ?? throw new InvalidOperationException("no enemy " + uuid);

    public Vector2 TileCentre(int x, int y) => World.Field.GetCurrentWorldPosByTilePos(new Point(x, y));
}

public sealed class EnemyTests
{
    [Fact]
    public void The_first_report_makes_one_enemy_on_its_tile_with_its_name_and_hp_and_no_floating_text()
    {
        var w = new EnemyWorld();
        // The same new UUID twice before its copy arrives must not make two.
        w.Manager.RecvEnemyMove(new EnemyMoveEvent { moveList = [EnemyWorld.Info(7, 8, 5, 30, quality: 3)] });
        w.Manager.RecvEnemyMove(new EnemyMoveEvent { moveList = [EnemyWorld.Info(7, 8, 5, 30, quality: 3)] });
        w.Host.Step(4);
        var e = Assert.Single(w.Manager.Enemies);
        Assert.Equal(7, e.UUID);
        Assert.Equal(eObjectType.Enemy, e.ObjectType);
        Assert.Equal(MasterDataManager.Instance!.enemyDataMaster.GetDataByID(EnemyWorld.Slime)!.Name, e.Name);
        Assert.Equal(30, e.HP);
        // Matches the slime's 10 HP per quality step at quality 3.
        Assert.Equal(30, e.HPMAX);
        Assert.True(e.IsAttackObject);
        Assert.Equal(w.TileCentre(8, 5), e.Transform.Position);
        // The first HP value has nothing to be compared with, so it must not show up as damage or
        // healing.
        Assert.Empty(w.World.UpLog.Logs);
        Assert.Same(e.SceneObject, w.Manager.GetEnemyObject(7));
        // The target search finds it among the world objects.
        Assert.Contains(e, w.World.Game.GetWorldObjects());
    }

    [Fact]
    public void A_kind_without_a_master_row_makes_nothing()
    {
        var w = new EnemyWorld();
        w.Report(EnemyWorld.Info(7, 8, 5, 30, kind: 999));
        Assert.Empty(w.Manager.Enemies);
    }

    /// <summary>
    /// The slime has a base of 10, so quality 3 gives 10 x 3 = 30 and quality 0 gives 0. The
    /// reported HP of 5 plays no part.
    /// </summary>
    [Theory]
    [InlineData(1, 10)]
    [InlineData(3, 30)]
    [InlineData(0, 0)]
    public void Maximum_hp_of_a_normal_kind_scales_with_quality(ushort quality, int expected)
    {
        var w = new EnemyWorld();
        w.Report(EnemyWorld.Info(7, 8, 5, 5, quality: quality));
        Assert.Equal(expected, w.Get(7).GetHPMax());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void A_named_kind_keeps_its_master_hp_at_any_quality(ushort quality)
    {
        var w = new EnemyWorld();
        var m = MasterDataManager.Instance!;
        // Replaces the shipped table with a single row: kind 50, with 500 HP and a contact
        // distance of 2. It must be in place before the report, because the enemy is made from it.
        m.enemyDataMaster = new Tovalia.Shared.Master.EnemyDataMaster();
        m.enemyDataMaster.Load("//header\n50,0,ボス,1,1,1,500,Slime,0,0,0,0,1,0,0,0,0,0,0,2,5,5,5,0,10", Tovalia.Shared.Master.MasterLoadContext.Untranslated);
        w.Report(EnemyWorld.Info(7, 8, 5, 500, kind: 50, quality: quality));
        var e = w.Get(7);
        Assert.Equal(500, e.HPMAX);
        // Contact distance: a third of the collider's diagonal plus the row's own distance (2).
        var box = e.SceneObject.GetComponent<BoxCollider2D>()!;
        Assert.Equal(box.Size.Length() / 3f + 2f, e.GetColDist(), 3);
    }

    [Fact]
    public void The_music_turns_to_battle_while_an_enemy_pursues_the_local_player_and_back_after()
    {
        var w = new EnemyWorld();
        var soundObj = new SceneObject("Sound");
        // Kept inactive while the component is added, so the clip arrays are filled before it
        // wakes. The clips are null because the test reads the chosen track and plays nothing.
        soundObj.SetActive(false);
        var sound = soundObj.AddComponent<SoundManager>();
        sound.audioClips = [null, null, null];
        sound.seAudioClips = [null];
        soundObj.SetActive(true);
        // An enemy chasing somebody else, here 99, leaves the field music on.
        w.Report(EnemyWorld.Info(7, 8, 5, 10, target: 99));
        Assert.Equal(SoundManager.eBGM.Field, sound.currentBGM);
        w.Report(EnemyWorld.Info(7, 8, 5, 10, target: w.World.Player.UUID));
        Assert.Equal(SoundManager.eBGM.Battle, sound.currentBGM);
        // This report both drops the target and brings the HP to zero.
        w.Report(EnemyWorld.Info(7, 8, 5, 0, target: 0));
        Assert.Equal(SoundManager.eBGM.Field, sound.currentBGM);
    }

    /// <summary>
    /// The text is the old HP minus the new: 30 to 25 shows 5, and 25 to 30 shows -5. Both are
    /// white.
    /// </summary>
    [Theory]
    [InlineData(30, 30, null)]
    [InlineData(30, 25, "5")]
    [InlineData(25, 30, "-5")]
    public void Only_a_change_of_hp_shows_its_difference(int before, int after, string? text)
    {
        var w = new EnemyWorld();
        w.Report(EnemyWorld.Info(7, 8, 5, before));
        w.Report(EnemyWorld.Info(7, 8, 5, after));
        Assert.Equal(after, w.Get(7).HP);
        if (text is null) Assert.Empty(w.World.UpLog.Logs);
        else Assert.Equal((text, Color.White), Assert.Single(w.World.UpLog.Logs));
        Assert.Equal(text is null ? 0 : 1, w.World.LiveEffects(eEffectType.Damage).Count);
    }

    [Fact]
    public void An_enemy_eases_towards_a_new_tile_without_overshooting_and_faces_its_way()
    {
        var w = new EnemyWorld();
        w.Report(EnemyWorld.Info(7, 8, 5, 10));
        var e = w.Get(7);
        w.Report(EnemyWorld.Info(7, 12, 5, 10));
        var goal = w.TileCentre(12, 5).X;
        var last = e.Transform.Position.X;
        // Checked on each frame, not just at the end, so a step backwards or past the goal is
        // caught even if it is corrected later. The small tolerance absorbs float rounding.
        for (int i = 0; i < 300; i++)
        {
            w.Host.Step();
            var x = e.Transform.Position.X;
            Assert.True(x >= last - 1e-4f && x <= goal + 1e-4f, $"x {x} after {last}, goal {goal}");
            last = x;
        }
        // Without this, an enemy that never moved would pass the loop.
        Assert.True(last > w.TileCentre(8, 5).X + 0.5f);
        // Art faces left; walking right mirrors it.
        Assert.True(e.Transform.LocalScale.X < 0f);
    }

    [Fact]
    public void An_enemy_in_battle_freezes_when_a_report_names_no_target()
    {
        var w = new EnemyWorld();
        w.Report(EnemyWorld.Info(7, 8, 5, 10, target: 1));
        var e = w.Get(7);
        Assert.Equal(World.Object.Enemy.State.Battle, e.CurrentState);
        // The new tile is six away, so any easing towards it would show. Losing the target neither
        // moves the enemy nor ends its battle state.
        w.Report(EnemyWorld.Info(7, 14, 5, 10, target: 0));
        var at = e.Transform.Position;
        w.Host.Step(60);
        Assert.Equal(World.Object.Enemy.State.Battle, e.CurrentState);
        Assert.Equal(at, e.Transform.Position);
    }

    [Fact]
    public void A_report_below_zero_hp_kills_the_enemy_which_goes_after_its_death_plays()
    {
        var w = new EnemyWorld();
        w.Report(EnemyWorld.Info(7, 8, 5, 10));
        var e = w.Get(7);
        w.Report(EnemyWorld.Info(7, 8, 5, -3));
        // The reported -3 is stored as 0.
        Assert.Equal(0, e.HP);
        Assert.Equal(World.Object.Enemy.State.Destroy, e.CurrentState);
        Assert.False(e.IsAttackObject);
        Assert.Equal((int)AnimationManager.State.DeadStart, e.AnimationManager.GetState());
        // After four seconds the body is still there; by six it is gone, from the registry as
        // well.
        w.Host.Step(30 * 4);
        Assert.True(e.SceneObject.Alive());
        w.Host.Step(30 * 2);
        Assert.False(e.SceneObject.Alive());
        Assert.Empty(w.Manager.Enemies);
        Assert.Null(w.Manager.GetEnemy(7));
    }

    [Fact]
    public void An_enemy_not_reported_for_two_minutes_drops_out()
    {
        var w = new EnemyWorld();
        w.Report(EnemyWorld.Info(7, 8, 5, 10));
        var e = w.Get(7);
        // 110 seconds without a report is still tolerated; the next 11 bring it to 121, just past
        // the limit.
        w.Host.Step(30 * 110);
        Assert.NotEqual(World.Object.Enemy.State.Destroy, e.CurrentState);
        w.Host.Step(30 * 11);
        Assert.Equal(World.Object.Enemy.State.Destroy, e.CurrentState);
    }

    /// <summary>
    /// The player stands on x = 5, so the enemies are 3 and 65 tiles away. The far one is still
    /// shifted with the world, just no longer active.
    /// </summary>
    [Theory]
    [InlineData(8, 5, true)]
    [InlineData(70, 5, false)]
    public void A_world_shift_hides_enemies_far_from_the_player(int x, int y, bool shown)
    {
        var w = new EnemyWorld();
        w.Report(EnemyWorld.Info(7, x, y, 10));
        var e = w.Get(7);
        var before = e.Transform.Position;
        w.Manager.UpdateMoveMap(new Vector2(-10f, 0f));
        Assert.Equal(before + new Vector2(-10f, 0f), e.Transform.Position);
        Assert.Equal(shown, e.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Touching_an_enemy_makes_it_the_target()
    {
        var w = new EnemyWorld();
        w.Report(EnemyWorld.Info(7, 8, 5, 10));
        w.Get(7).TouchDown(Vector2.Zero);
        Assert.Same(w.Get(7), w.World.Targeting.TargetObject);
    }
}

public sealed class EnemySpriteTests
{
    /// <summary>
    /// Time counts in whole plays of the clip. With 4 frames, 0.99 gives 3.96, so frame 3. At 1.3 a
    /// loop keeps the 0.3, giving 1.2 and frame 1, while a clip that does not loop stays on frame
    /// 3. An empty clip yields 0 instead of dividing by zero or going negative.
    /// </summary>
    [Theory]
    [InlineData(4, 0.0f, true, 0)]
    [InlineData(4, 0.99f, true, 3)]
    [InlineData(4, 1.3f, true, 1)]
    [InlineData(4, 1.3f, false, 3)]
    [InlineData(3, 0.5f, false, 1)]
    [InlineData(0, 0.5f, false, 0)]
    public void Frames_follow_the_state_time_looping_or_holding_the_last(int count, float time, bool loop, int expected) =>
        Assert.Equal(expected, EnemySprite.FrameIndex(count, time, loop));

    /// <summary>
    /// Death is the case where state and clip names differ; an empty state name falls back to Idle.
    /// </summary>
    [Theory]
    [InlineData("DeadStart", "Death")]
    [InlineData("Walk", "Walk")]
    [InlineData("", "Idle")]
    public void The_death_state_plays_the_death_clip(string state, string clip) => Assert.Equal(clip, EnemySprite.ClipOf(state));
}
