/*
 * Holds one square of the world in memory and reports its changes to subscribers. Activation lays
 * stored tile changes over the generator's output, indexes the stored objects and only then starts
 * the timer. Grain calls then check a request, change the in-memory maps and put an entry in a
 * pending collection; tile and object changes are also written to the stored state before that
 * entry is queued. Tick first lets dead gateways, regrowth and enemies add their own changes, then
 * empties the pending collections into one RegionBatch and hands it to Deliver.
 */
using Network;
using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Runtime;
using Tovalia.Server.Common;
using Tovalia.Server.Model;
using Tovalia.Server.World;
using Orleans.Placement;

namespace Tovalia.Server.Grains;

/// <summary>
/// What outlives an activation: players, enemies and pending entries are not in here and start
/// empty again. The Id numbers identify the members in Orleans' serialized form, so a new member
/// needs an unused number.
/// </summary>
[GenerateSerializer]
public sealed class RegionState
{
    /// <summary>The generated resource objects have been given ids and stored.</summary>
    [Id(0)] public bool ObjectsGenerated { get; set; }
    /// <summary>Tiles that differ from what the generator makes.</summary>
    [Id(1)] public List<TileState> Tiles { get; set; } = new();
    /// <summary>
    /// Unlike Tiles this is the full list, generated and placed objects alike, with their current
    /// Hp. A felled object is taken out, and objects_ and objectTiles_ are rebuilt from this list
    /// on activation.
    /// </summary>
    [Id(2)] public List<FieldObjectState> Objects { get; set; } = new();
    /// <summary>Felled generated resources waiting to grow back.</summary>
    [Id(3)] public List<RegrowthState> Regrowths { get; set; } = new();
}

/// <summary>
/// Owns <see cref="FieldMath.RegionChunks"/> × <see cref="FieldMath.RegionChunks"/> chunks: their tiles, field objects
/// and the players standing in them. Changes are collected and pushed to subscribed sessions once per tick.
/// </summary>
[Immovable]
public sealed partial class RegionGrain(
    [PersistentState("region", StorageNames.Main)] IPersistentState<RegionState> state,
    GameRules rules,
    UuidSource uuids,
    EnemySettings enemySettings,
    RegrowthSettings regrowth,
    SiloWatch silos,
    ILogger<RegionGrain> logger) : Grain, IRegionGrain
{
    public static readonly TimeSpan TickPeriod = TimeSpan.FromMilliseconds(200);

    /// <summary>
    /// A tile without an entry is water, or lies outside the region; no value stands for it.
    /// </summary>
    private readonly Dictionary<(int, int), ushort> tiles_ = new();
    /// <summary>
    /// One object a tile. An entry is replaced by a changed copy, never altered in place, so
    /// whoever changes it here must also replace it in the stored list.
    /// </summary>
    private readonly Dictionary<(int, int), FieldObjectState> objects_ = new();
    /// <summary>
    /// The way back from an object's UUID to its tile. It must gain and lose entries together with
    /// objects_; lookups by UUID go through both and compare the UUID again.
    /// </summary>
    private readonly Dictionary<int, (int X, int Y)> objectTiles_ = new();
    private readonly Dictionary<int, (int X, int Y)> players_ = new();
    /// <summary>
    /// Keyed by player, so only the last position in a tick goes out: reports of (3,4) and then
    /// (3,5) give the one entry (3,5).
    /// </summary>
    private readonly Dictionary<int, MoveEntry> pendingMoves_ = new();
    private readonly List<TileState> pendingTiles_ = new();
    private readonly List<FieldObjectState> pendingObjects_ = new();
    private readonly List<int> pendingLogouts_ = new();
    private readonly Dictionary<int, AvatarState> pendingAvatars_ = new();
    private readonly Dictionary<int, VisibleEquip> pendingEquips_ = new();
    private readonly Dictionary<int, FieldObjectHp> pendingHps_ = new();
    private readonly List<ActionStart> pendingActions_ = new();
    /// <summary>
    /// Runs from activation and ignores changes to the system time, which suits deadlines kept in
    /// memory. Regrowth is stored, so it uses UTC instead.
    /// </summary>
    private readonly Stopwatch clock_ = Stopwatch.StartNew();
    private TimeSpan lastTick_;
    private long key_;
    /// <summary>
    /// Inclusive tile bounds, hence the &lt;= in the loops over them.
    /// </summary>
    private int minX_, maxX_, minY_, maxY_;

    /// <summary>Real time between the last two ticks: the timer drifts, so anything that moves with time uses this.</summary>
    public TimeSpan LastTickElapsed { get; private set; }

    /// <summary>
    /// The order matters: the key gives the bounds, the bounds limit the scans, and the enemies'
    /// random source mixes in the key.
    /// </summary>
    private async Task ActivateCoreAsync(CancellationToken cancellationToken)
    {
        key_ = this.GetPrimaryKeyLong();
        var (rx, ry) = FieldMath.RegionFromKey(key_);
        // Region -1 begins at chunk -RegionChunks, and its last chunk, c0x + RegionChunks - 1, is
        // -1, so neighbouring regions neither overlap nor leave a gap.
        int c0x = rx * FieldMath.RegionChunks, c0y = ry * FieldMath.RegionChunks;
        minX_ = FieldMath.ChunkTileRange(c0x).Min;
        maxX_ = FieldMath.ChunkTileRange(c0x + FieldMath.RegionChunks - 1).Max;
        minY_ = FieldMath.ChunkTileRange(c0y).Min;
        maxY_ = FieldMath.ChunkTileRange(c0y + FieldMath.RegionChunks - 1).Max;

        uint seed = await GrainFactory.GetGrain<IWorldGrain>(0).GetSeed();
        var generator = rules.GeneratorFor(seed);
        generator_ = generator;
        for (int x = minX_; x <= maxX_; x++)
            for (int y = minY_; y <= maxY_; y++)
                if (generator.TileAt(x, y) is { } t)
                    tiles_[(x, y)] = t;
        // Must follow the generator's pass, since a stored tile replaces the generated one.
        foreach (var t in state.State.Tiles)
            tiles_[(t.X, t.Y)] = t.TileId;

        // Done once, so objects keep their ids and felled ones do not return on the next
        // activation. A region where nothing is generated leaves the flag unset and scans again
        // next time.
        if (!state.State.ObjectsGenerated)
        {
            var generated = new List<(int X, int Y, ResourceKind Kind)>();
            for (int x = minX_; x <= maxX_; x++)
                for (int y = minY_; y <= maxY_; y++)
                    if (generator.ResourceAt(x, y) is { } kind)
                        generated.Add((x, y, kind));
            if (generated.Count > 0)
            {
                // One call reserves consecutive ids for the whole list: with first = 500, three
                // resources get 500, 501 and 502.
                int first = await uuids.BlockAsync(generated.Count);
                for (int i = 0; i < generated.Count; i++)
                {
                    var (x, y, kind) = generated[i];
                    state.State.Objects.Add(new FieldObjectState(first + i, kind.ObjectId, x, y, kind.Hp, "", 0, 0));
                }
                state.State.ObjectsGenerated = true;
                await state.WriteStateAsync(cancellationToken);
            }
        }
        foreach (var o in state.State.Objects)
        {
            objects_[(o.X, o.Y)] = o;
            objectTiles_[o.Uuid] = (o.X, o.Y);
        }

        StartRegrowth();
        StartEnemies(seed);
        // Reset after the loading above, so the first LastTickElapsed does not include it.
        lastTick_ = clock_.Elapsed;
        // Without interleaving the tick waits its turn like a grain call. RegrowDueAsync replaces
        // the stored regrowth list after an await, and a felling scheduled in between would be
        // lost.
        this.RegisterGrainTimer(Tick, new GrainTimerCreationOptions(TickPeriod, TickPeriod) { Interleave = false });
    }

    private bool Owns(int x, int y) => FieldMath.RegionKeyOfTile(x, y) == key_;

    public Task<List<ChunkData>> GetChunks(List<(int Cx, int Cy)> chunks)
    {
        var result = new List<ChunkData>(chunks.Count);
        foreach (var (cx, cy) in chunks)
        {
            // Chunks of other regions are skipped silently, so the answer can be shorter than the
            // request; callers should match by Cx and Cy, not by position.
            if (FieldMath.RegionKey(FieldMath.RegionOfChunk(cx, cy).Rx, FieldMath.RegionOfChunk(cx, cy).Ry) != key_)
                continue;
            var (x0, x1) = FieldMath.ChunkTileRange(cx);
            var (y0, y1) = FieldMath.ChunkTileRange(cy);
            var tiles = new List<TileState>();
            var objects = new List<FieldObjectState>();
            for (int x = x0; x <= x1; x++)
                for (int y = y0; y <= y1; y++)
                {
                    if (tiles_.TryGetValue((x, y), out var t)) tiles.Add(new TileState(x, y, t));
                    if (objects_.TryGetValue((x, y), out var o)) objects.Add(o);
                }
            result.Add(new ChunkData(cx, cy, tiles, objects));
        }
        return Task.FromResult(result);
    }

    /// <summary>
    /// Players are answered at once, while enemies come with the next batch, which goes to the
    /// other observers too. Subscribing again adds no second entry.
    /// </summary>
    public Task<List<MoveEntry>> Subscribe(IRegionObserver observer)
    {
        observers_.Add(observer);
        AnnounceAllEnemies();
        return Task.FromResult(players_.Select(p => new MoveEntry(p.Key, p.Value.X, p.Value.Y)).ToList());
    }

    public Task Unsubscribe(IRegionObserver observer)
    {
        observers_.Remove(observer);
        // Otherwise an old run of timeouts would count against the same observer if it subscribed
        // again.
        timingOut_.Remove(observer);
        return Task.CompletedTask;
    }

    public Task PlayerAt(int uuid, int x, int y, SiloAddress? gateway)
    {
        // A report still in flight from a gateway that has since died would bring back a player nobody plays.
        if (silos.IsDead(gateway)) return Task.CompletedTask;
        players_[uuid] = (x, y);
        // A report without a gateway leaves the one already recorded in place.
        if (gateway is not null) gateways_[uuid] = gateway;
        pendingMoves_[uuid] = new MoveEntry(uuid, x, y);
        return Task.CompletedTask;
    }

    public Task PlayerAvatarChanged(int uuid, AvatarState avatar)
    {
        // Only a player standing here has viewers among this region's subscribers.
        if (players_.ContainsKey(uuid)) pendingAvatars_[uuid] = avatar;
        return Task.CompletedTask;
    }

    public Task PlayerEquipChanged(int uuid, VisibleEquip equip)
    {
        if (players_.ContainsKey(uuid)) pendingEquips_[uuid] = equip;
        return Task.CompletedTask;
    }

    public Task PlayerActionStarted(int uuid, byte actType)
    {
        // The position is taken now, not at the tick as for avatars and equipment, and two actions
        // in one tick both go out.
        if (players_.TryGetValue(uuid, out var at)) pendingActions_.Add(new ActionStart(uuid, at.X, at.Y, actType));
        return Task.CompletedTask;
    }

    /// <summary>
    /// Unsent moves and looks are dropped with the player. Viewers are told only of a logout; with
    /// logout false nothing is queued.
    /// </summary>
    public Task PlayerLeft(int uuid, bool logout)
    {
        players_.Remove(uuid);
        gateways_.Remove(uuid);
        pendingMoves_.Remove(uuid);
        pendingAvatars_.Remove(uuid);
        pendingEquips_.Remove(uuid);
        if (logout) pendingLogouts_.Add(uuid);
        return Task.CompletedTask;
    }

    public Task<ushort?> GetTile(int x, int y) =>
        Task.FromResult(tiles_.TryGetValue((x, y), out var t) ? t : (ushort?)null);

    /// <summary>Water takes only ground (kind 2); an existing tile takes any other kind.</summary>
    public ResultCode CheckTile(int x, int y, ushort tileId)
    {
        if (!Owns(x, y) || FieldMath.IsProtected(x, y)) return ResultCode.GameError;
        if (!tiles_.TryGetValue((x, y), out var current))
            return tileId == WorldGenerator.Ground ? ResultCode.Success : ResultCode.GameError;
        // Setting the kind already there is refused, which spares a write and an announcement.
        return current != tileId ? ResultCode.Success : ResultCode.GameError;
    }

    public async Task<ResultCode> SetTile(int x, int y, ushort tileId)
    {
        var check = CheckTile(x, y, tileId);
        if (check != ResultCode.Success) return check;
        tiles_[(x, y)] = tileId;
        // Removing first keeps a single stored entry per tile, however often it changes.
        state.State.Tiles.RemoveAll(t => t.X == x && t.Y == y);
        state.State.Tiles.Add(new TileState(x, y, tileId));
        await state.WriteStateAsync();
        pendingTiles_.Add(new TileState(x, y, tileId));
        return ResultCode.Success;
    }

    public Task<ResultCode> CanPlaceObject(int x, int y) => Task.FromResult(CheckObject(x, y));

    private ResultCode CheckObject(int x, int y)
    {
        if (!Owns(x, y) || FieldMath.IsProtected(x, y)) return ResultCode.GameError;
        if (!tiles_.ContainsKey((x, y)) || objects_.ContainsKey((x, y))) return ResultCode.GameError;
        return ResultCode.Success;
    }

    public async Task<ResultCode> AddObject(FieldObjectState obj)
    {
        // Checked again even if the caller asked CanPlaceObject, as the tile may have been taken
        // between the two calls.
        var check = CheckObject(obj.X, obj.Y);
        if (check != ResultCode.Success) return check;
        objects_[(obj.X, obj.Y)] = obj;
        objectTiles_[obj.Uuid] = (obj.X, obj.Y);
        state.State.Objects.Add(obj);
        // Still unset here only if activation found nothing to generate; setting it spares later
        // activations the scan.
        state.State.ObjectsGenerated = true;
        await state.WriteStateAsync();
        pendingObjects_.Add(obj);
        return ResultCode.Success;
    }

    public async Task<FieldObjectHit> HitObject(int uuid, int fromX, int fromY, double reach, int damage)
    {
        // NotHere means the region has no such object; a refused hit on one it does have answers
        // GameError with the unchanged Hp.
        if (!objectTiles_.TryGetValue(uuid, out var at) || !objects_.TryGetValue(at, out var obj) || obj.Uuid != uuid)
            return FieldObjectHit.NotHere;
        var master = rules.FieldObject(obj.ObjectId);
        if (master is null || !Combat.IsAttackable(master) || !Combat.InReach(fromX, fromY, obj.X, obj.Y, reach) || obj.Hp <= 0)
            return new FieldObjectHit(true, ResultCode.GameError, obj.ObjectId, obj.Quality, obj.Hp);
        // A hit takes at least 1 and Hp stops at 0: from 5, damage 0 leaves 4 and damage 9 leaves
        // 0.
        int hp = Math.Max(0, obj.Hp - Math.Max(1, damage));
        int index = state.State.Objects.FindIndex(o => o.Uuid == uuid);
        if (hp == 0)
        {
            objects_.Remove(at);
            objectTiles_.Remove(uuid);
            if (index >= 0) state.State.Objects.RemoveAt(index);
            // Before the write below, so one write stores both the removal and the regrowth.
            ScheduleRegrowth(obj);
        }
        else
        {
            var hurt = obj with { Hp = hp };
            objects_[at] = hurt;
            if (index >= 0) state.State.Objects[index] = hurt;
        }
        // Stored before anyone hears of it: a restart keeps a half-cut tree half-cut and a felled one gone.
        await state.WriteStateAsync();
        // Hp 0 is how a felling is announced; several hits in one tick send only the last value.
        pendingHps_[uuid] = new FieldObjectHp(uuid, obj.X, obj.Y, hp);
        return new FieldObjectHit(true, ResultCode.Success, obj.ObjectId, obj.Quality, hp);
    }

    public Task<FieldObjectState?> GetObject(int uuid) =>
        Task.FromResult(objectTiles_.TryGetValue(uuid, out var at) && objects_.TryGetValue(at, out var o) && o.Uuid == uuid ? o : null);

    /// <summary>
    /// The change applies only while the object is still of kind fromId, so of two callers making
    /// the same change the second gets GameError. UUID, tile and Hp stay.
    /// </summary>
    public async Task<ResultCode> ChangeObjectKind(int uuid, ushort fromId, ushort toId)
    {
        if (!objectTiles_.TryGetValue(uuid, out var at) || !objects_.TryGetValue(at, out var obj) || obj.Uuid != uuid || obj.ObjectId != fromId)
            return ResultCode.GameError;
        var changed = obj with { ObjectId = toId };
        objects_[at] = changed;
        int index = state.State.Objects.FindIndex(o => o.Uuid == uuid);
        if (index >= 0) state.State.Objects[index] = changed;
        await state.WriteStateAsync();
        // Sessions replace the object on its tile when they hear of it again.
        pendingObjects_.Add(changed);
        return ResultCode.Success;
    }

    private async Task Tick()
    {
        var started = clock_.Elapsed;
        LastTickElapsed = started - lastTick_;
        lastTick_ = started;
        // These three steps run before the count below, so the logouts, regrown objects and enemy
        // changes they produce leave in this tick's batch.
        DropPlayersOfDeadGateways();
        await RegrowDueAsync();
        var enemies = await AdvanceEnemiesAsync();
        if (enemies.Count + pendingMoves_.Count + pendingTiles_.Count + pendingObjects_.Count + pendingLogouts_.Count + pendingAvatars_.Count + pendingHps_.Count + pendingEquips_.Count + pendingActions_.Count + pendingSkillUses_.Count > 0)
        {
            var avatars = new List<AvatarChange>(pendingAvatars_.Count);
            // Sent with the player's position as of this tick, so viewers are picked by where the
            // player stands now.
            foreach (var (uuid, avatar) in pendingAvatars_)
                if (players_.TryGetValue(uuid, out var at))
                    avatars.Add(new AvatarChange(uuid, at.X, at.Y, avatar));
            var equips = new List<EquipChange>(pendingEquips_.Count);
            foreach (var (uuid, equip) in pendingEquips_)
                if (players_.TryGetValue(uuid, out var at))
                    equips.Add(new EquipChange(uuid, at.X, at.Y, equip));
            // The lists are copies because the collections are cleared right after, while delivery
            // may still be using the batch.
            var batch = new RegionBatch(key_, pendingMoves_.Values.ToList(), pendingTiles_.ToList(), pendingObjects_.ToList(), pendingLogouts_.ToList(), avatars,
                pendingHps_.Values.ToList(), equips, pendingActions_.ToList(), enemies, pendingSkillUses_.ToList());
            pendingActions_.Clear();
            pendingSkillUses_.Clear();
            pendingMoves_.Clear();
            pendingAvatars_.Clear();
            pendingEquips_.Clear();
            pendingTiles_.Clear();
            pendingObjects_.Clear();
            pendingLogouts_.Clear();
            pendingHps_.Clear();
            Deliver(batch);
        }
        // Covers the calls to observers being started, not the wait for their answers.
        ServerMetrics.RecordTick((clock_.Elapsed - started).TotalMilliseconds);
    }
}
