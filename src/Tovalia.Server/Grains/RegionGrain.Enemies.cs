using Microsoft.Extensions.Logging;
using Network;
using Orleans;
using Tovalia.Server.Model;
using Tovalia.Server.World;
using Tovalia.Shared.Master;

namespace Tovalia.Server.Grains;

// The region's enemies: spawned on its land outside the start area, advanced by the region's own tick (one timer for
// all of them), announced in the tick's batch. They live in memory only: a region that wakes again spawns afresh.
public sealed partial class RegionGrain
{
    /// <summary>How long enemies leave a fallen player alone; a player still down then is reported again.</summary>
    private static readonly TimeSpan DownPause = TimeSpan.FromSeconds(10);

    private sealed class EnemyUnit
    {
        public int Uuid;
        public required EnemyData Master;
        public ushort Quality;
        public int Hp;
        public int X, Y, HomeX, HomeY;
        public int Target;
        public TimeSpan NextStep, NextAttack;
    }

    private readonly Dictionary<int, EnemyUnit> enemies_ = new();
    private readonly Dictionary<int, EnemySnapshot> pendingEnemies_ = new();
    private readonly Dictionary<int, TimeSpan> downPlayers_ = new();
    /// <summary>When each empty spawn slot fills again.</summary>
    private readonly List<TimeSpan> respawns_ = new();
    private Random enemyRandom_ = new(0);
    private TimeSpan nextRefresh_;

    private int Roll(int n) => n <= 0 ? 0 : enemyRandom_.Next(n);

    private bool EnemyMayStand(int x, int y) => Owns(x, y) && tiles_.ContainsKey((x, y));

    /// <summary>Fills every slot at once; the random source is fixed by the world seed and the region.</summary>
    private void StartEnemies(uint seed)
    {
        enemyRandom_ = new Random(unchecked((int)(seed * 0x9E3779B1u) ^ (int)key_ ^ (int)(key_ >> 32) * 31));
        for (int i = 0; i < enemySettings.PerRegion; i++) respawns_.Add(TimeSpan.Zero);
    }

    private async Task SpawnDueAsync(TimeSpan now)
    {
        for (int i = respawns_.Count - 1; i >= 0; i--)
        {
            if (respawns_[i] > now) continue;
            respawns_.RemoveAt(i);
            var at = EnemyRules.SpawnTile(minX_, maxX_, minY_, maxY_, EnemyMayStand, Roll);
            var kind = at is { } p ? EnemyRules.PickKind(rules.Master.enemyDataMaster.Datas, Shared.GameDefine.GetDistLevel(p.X, p.Y), Roll) : null;
            // A region of sea or of the start area only: the slot stays empty for good.
            if (at is not { } tile || kind is null) continue;
            var quality = EnemyRules.QualityAt(tile.X, tile.Y);
            var unit = new EnemyUnit
            {
                Uuid = await uuids.NextAsync(), Master = kind, Quality = quality, Hp = EnemyRules.HpMax(kind, quality),
                X = tile.X, Y = tile.Y, HomeX = tile.X, HomeY = tile.Y,
                NextStep = now + TimeSpan.FromSeconds(enemySettings.StepSeconds * (1 + Roll(3))),
            };
            enemies_[unit.Uuid] = unit;
            Announce(unit);
        }
    }

    private void Announce(EnemyUnit e) =>
        pendingEnemies_[e.Uuid] = new EnemySnapshot(e.Uuid, e.X, e.Y, e.Master.EnemyID, Math.Max(0, e.Hp), e.Target, e.Quality);

    /// <summary>One tick of every enemy: spawn what is due, chase or wander, strike; answers what viewers must learn.</summary>
    private async Task<List<EnemySnapshot>> AdvanceEnemiesAsync()
    {
        var now = clock_.Elapsed;
        if (respawns_.Count > 0) await SpawnDueAsync(now);
        foreach (var (uuid, until) in downPlayers_.ToList())
            if (until <= now) downPlayers_.Remove(uuid);
        bool refresh = now >= nextRefresh_;
        if (refresh) nextRefresh_ = now + TimeSpan.FromSeconds(enemySettings.RefreshSeconds);
        foreach (var e in enemies_.Values)
        {
            if (AdvanceEnemy(e, now) || refresh) Announce(e);
        }
        var list = pendingEnemies_.Values.ToList();
        pendingEnemies_.Clear();
        return list;
    }

    /// <summary>True when the enemy moved or changed its target.</summary>
    private bool AdvanceEnemy(EnemyUnit e, TimeSpan now)
    {
        int before = e.Target;
        if (e.Target > 0 && !StillChasing(e)) e.Target = 0;
        if (e.Target <= 0) e.Target = Nearest(e);
        bool changed = e.Target != before;
        if (e.Target > 0 && players_.TryGetValue(e.Target, out var p))
        {
            double d = EnemyRules.Distance(e.X, e.Y, p.X, p.Y);
            if (d <= EnemyRules.AttackRange)
            {
                if (now >= e.NextAttack)
                {
                    e.NextAttack = now + TimeSpan.FromSeconds(enemySettings.AttackSeconds);
                    _ = GrainFactory.GetGrain<IPlayerGrain>(e.Target).TakeEnemyHit(EnemyRules.DamageDealt(e.Master, e.Quality), key_);
                }
                return changed;
            }
            if (now < e.NextStep) return changed;
            e.NextStep = now + TimeSpan.FromSeconds(enemySettings.StepSeconds);
            return Step(e, EnemyRules.StepTowards(e.X, e.Y, p.X, p.Y, EnemyMayStand)) || changed;
        }
        if (now < e.NextStep) return changed;
        e.NextStep = now + TimeSpan.FromSeconds(enemySettings.StepSeconds * 3);
        var next = EnemyRules.Distance(e.X, e.Y, e.HomeX, e.HomeY) > EnemyRules.WanderRadius
            ? EnemyRules.StepTowards(e.X, e.Y, e.HomeX, e.HomeY, EnemyMayStand)
            : EnemyRules.Wander(e.X, e.Y, e.HomeX, e.HomeY, EnemyMayStand, Roll);
        return Step(e, next) || changed;
    }

    private static bool Step(EnemyUnit e, (int X, int Y)? to)
    {
        if (to is not { } t) return false;
        (e.X, e.Y) = t;
        return true;
    }

    private bool Chaseable(int uuid, (int X, int Y) at) => !downPlayers_.ContainsKey(uuid) && !FieldMath.IsProtected(at.X, at.Y);

    private bool StillChasing(EnemyUnit e) =>
        players_.TryGetValue(e.Target, out var p) && Chaseable(e.Target, p)
        && EnemyRules.Distance(e.HomeX, e.HomeY, p.X, p.Y) <= EnemyRules.LeashRange;

    /// <summary>The nearest player in sight that may be chased; ties go to the lower UUID so a run repeats.</summary>
    private int Nearest(EnemyUnit e)
    {
        int best = 0;
        double bestD = double.MaxValue;
        foreach (var (uuid, at) in players_)
        {
            if (!Chaseable(uuid, at)) continue;
            double d = EnemyRules.Distance(e.X, e.Y, at.X, at.Y);
            if (d > EnemyRules.SightRange || EnemyRules.Distance(e.HomeX, e.HomeY, at.X, at.Y) > EnemyRules.LeashRange) continue;
            if (d < bestD || d == bestD && uuid < best) (best, bestD) = (uuid, d);
        }
        return best;
    }

    public Task<EnemyHit> HitEnemy(int uuid, int attackerUuid, int fromX, int fromY, double reach, int damage)
    {
        if (!enemies_.TryGetValue(uuid, out var e)) return Task.FromResult(EnemyHit.NotHere);
        if (e.Hp <= 0 || !Combat.InReach(fromX, fromY, e.X, e.Y, reach))
            return Task.FromResult(new EnemyHit(true, ResultCode.GameError, e.Master.EnemyID, e.Quality, e.Hp));
        e.Hp = Math.Max(0, e.Hp - EnemyRules.DamageTaken(e.Master, damage));
        if (attackerUuid > 0 && e.Hp > 0) e.Target = attackerUuid;
        Announce(e);
        if (e.Hp == 0)
        {
            enemies_.Remove(uuid);
            respawns_.Add(clock_.Elapsed + TimeSpan.FromSeconds(enemySettings.RespawnSeconds));
            logger.LogDebug("Enemy {Enemy} slain by {Player}", uuid, attackerUuid);
        }
        return Task.FromResult(new EnemyHit(true, ResultCode.Success, e.Master.EnemyID, e.Quality, e.Hp));
    }

    public Task PlayerDown(int uuid)
    {
        downPlayers_[uuid] = clock_.Elapsed + DownPause;
        foreach (var e in enemies_.Values)
            if (e.Target == uuid)
            {
                e.Target = 0;
                Announce(e);
            }
        return Task.CompletedTask;
    }

    public Task<List<EnemySnapshot>> GetEnemies() =>
        Task.FromResult(enemies_.Values.Select(e => new EnemySnapshot(e.Uuid, e.X, e.Y, e.Master.EnemyID, e.Hp, e.Target, e.Quality)).ToList());

    /// <summary>A new viewer hears of every enemy in the next batch rather than at the next refresh.</summary>
    private void AnnounceAllEnemies()
    {
        foreach (var e in enemies_.Values) Announce(e);
    }
}
