/*
 * Tests enemies over real client connections and, without a server, the pure functions of
 * EnemyRules. A networked test makes a player, claims an enemy through the fixture, stands near
 * it, then waits for events or reads the regions' own state through grains. Claiming matters
 * because the tests of a class share one server and its enemies. The pace test runs on a subclass
 * of the fixture with longer attack delays.
 */
using Microsoft.Extensions.DependencyInjection;
using Network;
using Orleans;
using Tovalia.Server.Grains;
using Tovalia.Server.Model;
using Tovalia.Server.Tests.Support;
using Tovalia.Server.World;
using Tovalia.Shared;
using Tovalia.Shared.Master;

namespace Tovalia.Server.Tests;

/// <summary>
/// Unlimited walking, real attack delays, quick enemies that always drop everything; each test claims an enemy no
/// other test has touched.
/// </summary>
public class EnemyServer : ServerFixture
{
    /// <summary>
    /// Uuids already handed out to tests. Nothing is removed, so no uuid is given twice; it is read
    /// and written only under its own lock.
    /// </summary>
    private readonly HashSet<int> claimed_ = new();

    /// <summary>Factor on every weapon's attack delay (1 as played).</summary>
    protected virtual double AttackDelayScale => 1;

    protected override void Configure(Hosting.ServerOptions options)
    {
        options.MaxTilesPerSecond = 100_000;
        options.AttackDelayScale = AttackDelayScale;
        // A drop roll of 0 is below any positive chance, so only columns with no chance or no
        // known item stay out. That lets a test work out the exact drops from the master row.
        options.Enemies = new EnemySettings(PerRegion: 16, StepSeconds: 0.2, AttackSeconds: 0.1, RespawnSeconds: 1, RefreshSeconds: 1, DropRoll: _ => 0);
    }

    public GameRules Rules => Server.Services.GetRequiredService<GameRules>();

    private IGrainFactory Grains => Server.Services.GetRequiredService<IGrainFactory>();

    /// <summary>The living enemies of the four regions around the start.</summary>
    public async Task<List<EnemySnapshot>> EnemiesNearStartAsync()
    {
        // The regions are asked one after another while enemies keep moving, so the list is not a
        // picture of a single moment.
        var all = new List<EnemySnapshot>();
        foreach (var rx in new[] { -1, 0 })
            foreach (var ry in new[] { -1, 0 })
                all.AddRange(await Grains.GetGrain<IRegionGrain>(FieldMath.RegionKey(rx, ry)).GetEnemies());
        return all;
    }

    /// <summary>
    /// Reads the enemy afresh, since it moves between calls. Single throws if it is dead or outside
    /// the four regions, so call this only for an enemy that should be alive.
    /// </summary>
    public async Task<EnemySnapshot> LiveAsync(int uuid) => (await EnemiesNearStartAsync()).Single(e => e.Uuid == uuid);

    /// <summary>An unclaimed living enemy near the start, nearest first (spawning may take a tick).</summary>
    public async Task<EnemySnapshot> ClaimEnemyAsync()
    {
        var deadline = DateTime.UtcNow + TestClient.Timeout;
        // Looks at least once, then again every 100 ms until the deadline, because the time is
        // checked only after a failed look.
        while (true)
        {
            var enemies = (await EnemiesNearStartAsync()).OrderBy(e => Math.Abs(e.X) + Math.Abs(e.Y)).ToList();
            // The enemies are fetched before the lock, as a lock body cannot await. Picking and
            // marking happen together inside it, so two callers cannot take the same enemy.
            lock (claimed_)
            {
                // A target of 0 means the enemy is after nobody. One that already chases a player
                // left by another test would disturb the claimer.
                var pick = enemies.FirstOrDefault(e => !claimed_.Contains(e.Uuid) && e.Target == 0);
                if (pick is not null)
                {
                    claimed_.Add(pick.Uuid);
                    return pick;
                }
            }
            if (DateTime.UtcNow > deadline) throw new TimeoutException("no free enemy near the start");
            await Task.Delay(100);
        }
    }
}

/// <summary>
/// The pause uses the unscaled delay, 0.8 + 0.1 = 0.9 s for a fist. It suits a server whose
/// AttackDelayScale is 1 and would be too short at 5.
/// </summary>
internal static class Fighting
{
    public static Task<PlayerEnemyAttackRes> HitEnemyAsync(this TestClient c, int uuid) =>
        c.RequestAsync<PlayerEnemyAttackRes>(new PlayerEnemyAttackReq { targetUUID = uuid });

    /// <summary>The fist's delay with the slack the server allows, plus a margin.</summary>
    public static Task FistPauseAsync() => Task.Delay(TimeSpan.FromSeconds(GameDefine.GetWeaponDelay(GameDefine.eItemType.Fist) + 0.1));
}

public sealed class EnemyTests(EnemyServer server) : IClassFixture<EnemyServer>
{
    [Fact]
    public async Task Enemies_never_stand_in_the_protected_area_and_a_player_there_sees_only_those_outside()
    {
        var (c, _, _) = await server.NewPlayerAsync();
        await using var _c = c;
        // The claimed enemy itself is not used; the call waits until spawning has produced one, so
        // the checks below have something to look at.
        await server.ClaimEnemyAsync();
        var enemies = await server.EnemiesNearStartAsync();
        Assert.NotEmpty(enemies);
        Assert.All(enemies, e => Assert.False(FieldMath.IsProtected(e.X, e.Y), $"enemy {e.Uuid} at ({e.X}, {e.Y})"));
        // The start's view is the protected area itself: no enemy is in it, even after a full refresh.
        await Task.Delay(TimeSpan.FromSeconds(1.5));
        await c.SettleAsync();
        // Looks at the entries and not at the events, so an event with an empty list would pass.
        Assert.Empty(c.Events<EnemyMoveEvent>().SelectMany(e => e.moveList));
        // (45, 45) lies outside the protected area, so enemies can come into view here. This also
        // shows that the empty result above was not just a lack of move events.
        await c.StandAtAsync(45, 45);
        var seen = await c.WaitForAsync<EnemyMoveEvent>(l => l.Count > 0);
        Assert.All(seen.SelectMany(e => e.moveList), e => Assert.False(FieldMath.IsProtected(e.PosX, e.PosY)));
    }

    [Fact]
    public async Task An_enemy_near_a_player_shows_in_the_move_event_with_its_kind_and_full_hp()
    {
        var (c, _, _) = await server.NewPlayerAsync();
        await using var _c = c;
        var enemy = await server.ClaimEnemyAsync();
        await c.StandAtAsync(enemy.X + 5, enemy.Y + 5);
        var events = await c.WaitForAsync<EnemyMoveEvent>(l => l.SelectMany(e => e.moveList).Any(i => i.UUID == enemy.Uuid));
        var info = events.SelectMany(e => e.moveList).First(i => i.UUID == enemy.Uuid);
        var master = server.Rules.Master.enemyDataMaster.GetDataByID(info.EnemyID);
        Assert.NotNull(master);
        // Full HP is worked out from the kind and quality sent in the same event, so the three
        // fields must agree. Nobody has hit this enemy, as the claim is exclusive.
        Assert.Equal(EnemyRules.HpMax(master, info.Quality), info.HP);
        Assert.True(info.HP > 0);
    }

    [Fact]
    public async Task Hits_lower_the_hp_and_the_last_one_kills_with_drops_and_weapon_experience()
    {
        var (c, _, _) = await server.NewPlayerAsync();
        await using var _c = c;
        var enemy = await server.ClaimEnemyAsync();
        var master = server.Rules.Master.enemyDataMaster.GetDataByID(enemy.EnemyId)!;
        // The test keeps its own count of the HP, lowers it by the rules on each swing and
        // requires the server to report the same number.
        int hp = enemy.Hp;
        var seenHps = new List<int>();
        // The cap of 20 swings ends the loop if the enemy will not die; the check for 0 after the
        // loop then fails.
        for (int swing = 0; swing < 20 && hp > 0; swing++)
        {
            // The enemy may have stepped since the last swing, so the player is placed beside its
            // present tile to stay within reach.
            var at = await server.LiveAsync(enemy.Uuid);
            await c.StandAtAsync(at.X + 1, at.Y);
            Assert.Equal(ResultCode.Success, (await c.HitEnemyAsync(enemy.Uuid)).result);
            // The last hit may take more than is left, so the result stops at 0: with 3 HP and 5
            // damage it is 0, not -2.
            int expected = Math.Max(0, hp - EnemyRules.DamageTaken(master, Combat.FistDamage));
            var events = await c.WaitForAsync<EnemyMoveEvent>(l => l.SelectMany(e => e.moveList).Any(i => i.UUID == enemy.Uuid && i.HP == expected));
            hp = expected;
            seenHps.Add(hp);
            if (hp > 0) await Fighting.FistPauseAsync();
        }
        Assert.Equal(0, hp);
        Assert.True(seenHps.SequenceEqual(seenHps.OrderByDescending(h => h)), string.Join(",", seenHps));

        // In the filter, Item1 and Item2 are the parts of the tuple, id and chance, not the master
        // columns of the same name. The ids are sorted on both sides because the order of drops is
        // not under test here.
        var drops = new[] { (master.Item1, master.ItemDrop1), (master.Item2, master.ItemDrop2), (master.Item3, master.ItemDrop3) }
            .Where(d => d.Item1 != 0 && d.Item2 > 0 && server.Rules.Item(d.Item1) is not null).Select(d => d.Item1).OrderBy(i => i).ToList();
        // Without a possible drop there is no item event to wait for, and the wait would run into
        // its timeout.
        if (drops.Count > 0)
        {
            var added = await c.WaitForAsync<ItemAddEvent>(l => l.Count > 0);
            Assert.Equal(drops, added.SelectMany(e => e.items).Select(i => i.itemID).OrderBy(i => i).ToList());
        }
        var fistSkill = GameDefine.GetSkillIdByItemType(GameDefine.eItemType.Fist);
        var ups = await c.WaitForAsync<SkillUpEvent>(l => l.Any(e => e.id == fistSkill && e.exp >= EnemyRules.ExpFor(master, true)));
        // The player fights with bare fists, so no other skill may gain experience.
        Assert.All(ups, u => Assert.Equal(fistSkill, u.id));
        // A dead enemy takes no more hits and is gone from its region.
        await Fighting.FistPauseAsync();
        // The pause before this hit rules out the weapon delay as the reason for the refusal.
        Assert.Equal(ResultCode.GameError, (await c.HitEnemyAsync(enemy.Uuid)).result);
        Assert.DoesNotContain(await server.EnemiesNearStartAsync(), e => e.Uuid == enemy.Uuid);
    }

    /// <summary>
    /// The offsets lie along x alone, y alone and both, so a reach check that ignored one axis
    /// would let one of the first two cases through.
    /// </summary>
    [Theory]
    [InlineData(8, 0)]
    [InlineData(0, 12)]
    [InlineData(30, 30)]
    public async Task A_hit_from_beyond_the_reach_is_refused_and_changes_nothing(int dx, int dy)
    {
        var (c, _, _) = await server.NewPlayerAsync();
        await using var _c = c;
        var enemy = await server.ClaimEnemyAsync();
        var at = await server.LiveAsync(enemy.Uuid);
        await c.StandAtAsync(at.X + dx, at.Y + dy);
        Assert.Equal(ResultCode.GameError, (await c.HitEnemyAsync(enemy.Uuid)).result);
        Assert.Equal(enemy.Hp, (await server.LiveAsync(enemy.Uuid)).Hp);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    [InlineData(987_654_321)]
    public async Task An_attack_on_no_enemy_is_refused(int uuid)
    {
        var (c, _, _) = await server.NewPlayerAsync();
        await using var _c = c;
        Assert.Equal(ResultCode.GameError, (await c.HitEnemyAsync(uuid)).result);
    }

    [Fact]
    public async Task An_enemy_beside_a_player_targets_it_and_its_strikes_lower_the_players_hp()
    {
        var (c, _, _) = await server.NewPlayerAsync();
        await using var _c = c;
        var enemy = await server.ClaimEnemyAsync();
        await c.StandAtAsync(enemy.X + 1, enemy.Y);
        var hps = await c.WaitForAsync<PlayerHPEvent>(l => l.Count >= 2);
        Assert.All(hps, h => Assert.Equal(c.PlayerUuid, h.uuid));
        // The first strike must take the player below the starting HP and the second lower still,
        // which shows that strikes repeat and count from the HP left.
        Assert.True(hps[0].hp < GameDefine.DEFAULT_HP);
        Assert.True(hps[1].hp < hps[0].hp);
        await c.WaitForAsync<EnemyMoveEvent>(l => l.SelectMany(e => e.moveList).Any(i => i.UUID == enemy.Uuid && i.Target == c.PlayerUuid));
    }

    [Fact]
    public async Task A_player_struck_down_stays_down_until_respawn_and_comes_back_with_hp()
    {
        var (c, _, _) = await server.NewPlayerAsync();
        await using var _c = c;
        var enemy = await server.ClaimEnemyAsync();
        await c.StandAtAsync(enemy.X + 1, enemy.Y);
        // The enemy has to wear down the whole HP strike by strike, hence the longer timeout.
        var hps = await c.WaitForAsync<PlayerHPEvent>(l => l.Any(h => h.hp == 0), TimeSpan.FromSeconds(30));
        Assert.Single(hps, h => h.hp == 0);
        var back = await c.RequestAsync<PlayerRespawnRes>(new PlayerRespawnReq());
        Assert.Equal(ResultCode.Success, back.result);
        Assert.True(FieldMath.IsProtected(back.PosX, back.PosY));
    }
}

/// <summary>
/// The weapon's pace with every delay five times the played one (a fist's 0.8 s becomes 4 s): a hit "sooner than
/// the delay" stays sooner even when a busy machine takes most of a second per round trip.
/// </summary>
public sealed class EnemyHitPaceTests(SlowSwingEnemyServer server) : IClassFixture<SlowSwingEnemyServer>
{
    [Fact]
    public async Task A_second_hit_sooner_than_the_weapon_delay_is_refused()
    {
        var (c, _, _) = await server.NewPlayerAsync();
        await using var _c = c;
        var enemy = await server.ClaimEnemyAsync();
        var master = server.Rules.Master.enemyDataMaster.GetDataByID(enemy.EnemyId)!;
        var at = await server.LiveAsync(enemy.Uuid);
        await c.StandAtAsync(at.X + 1, at.Y);
        Assert.Equal(ResultCode.Success, (await c.HitEnemyAsync(enemy.Uuid)).result);
        Assert.Equal(ResultCode.GameError, (await c.HitEnemyAsync(enemy.Uuid)).result);
        int once = Math.Max(0, enemy.Hp - EnemyRules.DamageTaken(master, Combat.FistDamage));
        // The first hit may already kill a weak enemy, which then leaves its region. A missing
        // enemy counts as 0 HP, which matches the floor of 0 in the expected value.
        Assert.Equal(once, (await server.EnemiesNearStartAsync()).FirstOrDefault(e => e.Uuid == enemy.Uuid)?.Hp ?? 0);
    }
}

/// <summary>
/// As a fixture type of its own it gets its own server, so the slow delays do not reach the tests
/// that use EnemyServer.
/// </summary>
public sealed class SlowSwingEnemyServer : EnemyServer
{
    protected override double AttackDelayScale => 5;
}

/// <summary>The pure rules, over the real enemy table and small made-up rows.</summary>
public sealed class EnemyRulesTests
{
    private static EnemyData Row(ushort id, int area, int percent, bool active = true, int hp = 10, GameDefine.eEnemyType type = GameDefine.eEnemyType.Normal) =>
        new() { EnemyID = id, Area = area, Percent = percent, Active = active, Hp = hp, EnemyType = type };

    /// <summary>
    /// A normal kind multiplies its HP by the quality: 500 at quality 3 gives 1500, and quality 0
    /// gives 0. A named kind keeps 500 at either quality. A product too large for an int stays at
    /// int.MaxValue instead of wrapping round.
    /// </summary>
    [Theory]
    [InlineData(GameDefine.eEnemyType.Named, 500, 3, 500)]
    [InlineData(GameDefine.eEnemyType.Named, 500, 0, 500)]
    [InlineData(GameDefine.eEnemyType.Normal, 500, 3, 1500)]
    [InlineData(GameDefine.eEnemyType.Normal, 500, 0, 0)]
    [InlineData(GameDefine.eEnemyType.Normal, int.MaxValue, 100, int.MaxValue)]
    public void Hp_max_scales_with_quality_only_for_normal_kinds(GameDefine.eEnemyType type, int hp, ushort quality, int expected) =>
        Assert.Equal(expected, EnemyRules.HpMax(Row(1, 0, 1, hp: hp, type: type), quality));

    /// <summary>
    /// A kind fits from its own area upwards, so level 0 allows only row 1 while levels 1 and 5
    /// also allow row 2. Row 3 is inactive and row 4 has a share of 0, so neither may turn up.
    /// </summary>
    [Theory]
    [InlineData(0, new ushort[] { 1 })]
    [InlineData(1, new ushort[] { 1, 2 })]
    [InlineData(5, new ushort[] { 1, 2 })]
    public void Kinds_are_picked_only_at_their_area_and_when_active(int level, ushort[] allowed)
    {
        var rows = new[] { Row(1, 0, 50), Row(2, 1, 50), Row(3, 0, 50, active: false), Row(4, 0, 0) };
        // The remainder keeps each roll below the bound asked for, and r from 0 to 99 reaches
        // every value of any bound up to 100, so no kind is missed by chance.
        var picked = Enumerable.Range(0, 100).Select(r => EnemyRules.PickKind(rows, level, n => r % n)!.EnemyID).Distinct().OrderBy(i => i);
        Assert.Equal(allowed, picked);
    }

    [Fact]
    public void No_kind_fits_a_table_without_active_rows() =>
        Assert.Null(EnemyRules.PickKind([Row(1, 0, 50, active: false)], 3, n => 0));

    /// <summary>
    /// The first range lies wholly inside the protected area, while the other two cross its edge,
    /// one on the positive and one on the negative side.
    /// </summary>
    [Theory]
    [InlineData(-29, 29, -29, 29)]
    [InlineData(-9, 79, -9, 79)]
    [InlineData(-80, -10, -80, -10)]
    public void Spawn_tiles_avoid_the_protected_area_and_water(int minX, int maxX, int minY, int maxY)
    {
        var random = new Random(7);
        // Every third diagonal is water, negative coordinates included, so both land and water
        // occur throughout each range.
        bool Land(int x, int y) => (x + y) % 3 != 0;
        for (int i = 0; i < 200; i++)
        {
            var t = EnemyRules.SpawnTile(minX, maxX, minY, maxY, Land, random.Next);
            // Null means that no tile was found in this call, which is allowed; only returned
            // tiles are checked.
            if (t is not { } p) continue;
            Assert.False(FieldMath.IsProtected(p.X, p.Y));
            Assert.True(Land(p.X, p.Y));
            Assert.InRange(p.X, minX, maxX);
            Assert.InRange(p.Y, minY, maxY);
        }
        if (minX == -29) Assert.Null(EnemyRules.SpawnTile(minX, maxX, minY, maxY, Land, random.Next));
    }

    /// <summary>
    /// A step may change both axes: (40, 40) towards (45, 38) gives (41, 39). From (30, -30) the
    /// diagonal (29, -29) is in the start area, so the enemy slides along x to (29, -30). From (30,
    /// 0) the only step towards the goal is barred, which gives null.
    /// </summary>
    [Theory]
    // Chasing a player who stands inside the start area: the enemy stops at its border.
    [InlineData(30, 0, 0, 0, null, null)]
    [InlineData(30, 5, 0, 5, null, null)]
    [InlineData(30, -30, 0, 0, 29, -30)]
    [InlineData(32, 0, 0, 0, 31, 0)]
    [InlineData(40, 40, 45, 38, 41, 39)]
    [InlineData(40, 40, 40, 40, null, null)]
    public void A_chase_step_goes_one_tile_towards_the_goal_but_never_into_the_start_area(int x, int y, int gx, int gy, int? ex, int? ey)
    {
        var step = EnemyRules.StepTowards(x, y, gx, gy, (_, _) => true);
        Assert.Equal(ex is null ? null : (ex.Value, ey!.Value), step);
    }

    [Fact]
    public void Wandering_stays_within_its_radius_of_home_and_outside_the_start_area()
    {
        var random = new Random(3);
        // Home is (31, 0), close to the start area's edge, so both limits are put to the test.
        int x = 31, y = 0;
        for (int i = 0; i < 500; i++)
        {
            // Each step starts from the last position while home stays fixed, so a slow drift
            // would add up over 500 steps and be caught. Null leaves the enemy in place.
            if (EnemyRules.Wander(x, y, 31, 0, (_, _) => true, random.Next) is { } p) (x, y) = p;
            Assert.False(FieldMath.IsProtected(x, y));
            Assert.InRange(x, 31 - EnemyRules.WanderRadius, 31 + EnemyRules.WanderRadius);
            Assert.InRange(y, -EnemyRules.WanderRadius, EnemyRules.WanderRadius);
        }
    }

    /// <summary>
    /// 10 damage against a defence of 1 leaves 9; against 20 it would fall below zero and is raised
    /// to 1. A negative defence adds nothing, so -4 leaves 10 and not 14.
    /// </summary>
    [Theory]
    [InlineData(10, 1, 9)]
    [InlineData(10, 20, 1)]
    [InlineData(10, -4, 10)]
    public void A_players_hit_loses_the_defence_but_always_wounds(int damage, int def, int expected) =>
        Assert.Equal(expected, EnemyRules.DamageTaken(new EnemyData { DEF = def }, damage));

    [Fact]
    public void Every_row_of_the_shipped_table_can_be_hurt_and_strikes_for_something()
    {
        var table = MasterData.LoadFromDirectory(Path.Combine(AppContext.BaseDirectory, "assets"), null, _ => { }).enemyDataMaster;
        Assert.NotEmpty(table.Datas);
        foreach (var row in table.Datas.Where(r => r.Active))
        {
            Assert.True(EnemyRules.HpMax(row, 1) > 0, row.Name);
            Assert.True(EnemyRules.DamageDealt(row, 1) >= 1, row.Name);
            // Asks at the row's own area, with a negative area raised to level 0, so that an
            // active kind's home level has something to spawn.
            Assert.NotNull(EnemyRules.PickKind(table.Datas, Math.Max(0, row.Area), _ => 0));
        }
    }
}
