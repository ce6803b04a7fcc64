/*
 * Keeps one character's stored state and is the place where its requests are checked and applied.
 * Login binds a session, starts the walk allowance and reports the player to the region of its
 * tile; moves, placing, attacks and town founding are refused while no session is bound. Handlers
 * check the request against the stored state and the game rules first, then call region, town or
 * id grains, and store the state with one whole-object write. Calls to regions and sessions that
 * only spread news are not awaited, so their outcome never changes the answer. Times are readings
 * of one stopwatch that starts with the activation, so they mean nothing after it ends.
 */
using Network;
using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Runtime;
using Tovalia.Server.Common;
using Tovalia.Server.Model;
using Tovalia.Server.World;
using Tovalia.Shared;
using Orleans.Placement;

namespace Tovalia.Server.Grains;

/// <summary>Fastest legitimate walk in tiles per second, with headroom over the client's 2.83 diagonal.</summary>
public sealed record MovementSettings(double MaxTilesPerSecond);

/// <summary>
/// The stored part of a character, written as a whole on each save. Orleans matches members by
/// their Id number and not by name, so a number must keep its meaning and a new member needs an
/// unused one.
/// </summary>
[GenerateSerializer]
public sealed class PlayerState
{
    /// <summary>
    /// An Orleans grain can be called under any key, so this flag is what tells a real character
    /// from an id nobody has used; handlers test it before trusting the other fields.
    /// </summary>
    [Id(0)] public bool Created { get; set; }
    [Id(1)] public string Name { get; set; } = "";
    [Id(2)] public AvatarState Avatar { get; set; } = new(1, 0, 1, 0);
    /// <summary>Twelve equipped item ids in slot order; 0 = empty.</summary>
    [Id(3)] public int[] Equip { get; set; } = new int[12];
    [Id(4)] public int X { get; set; }
    [Id(5)] public int Y { get; set; }
    [Id(6)] public int Money { get; set; }
    [Id(7)] public int Hp { get; set; }
    /// <summary>
    /// Fractional, so that small gains and costs between reports add up; Move clamps it to 0..255
    /// and cuts it to a whole byte only for its answer.
    /// </summary>
    [Id(8)] public double Stamina { get; set; }
    /// <summary>
    /// Equipped items stay in this list too: Equip refers to them by Uuid, and GetAvatarInfo looks
    /// them up here.
    /// </summary>
    [Id(9)] public List<ItemState> Bag { get; set; } = new();
    [Id(10)] public List<SkillState> Skills { get; set; } = new();
    /// <summary>
    /// 0 means no town. JoinTown and FoundTown both demand 0 before they set it, so a player is in
    /// one town at most.
    /// </summary>
    [Id(11)] public int TownUuid { get; set; }
    [Id(12)] public List<OriginalSkillState> OriginalSkills { get; set; } = new();
    /// <summary>A move between the bag and a storage box that has not finished; settled before anything else.</summary>
    [Id(13)] public BoxMoveState? BoxMove { get; set; }
}

/// <summary>One character: the authority over its looks, bag, money, position and stamina.</summary>
[Immovable]
public sealed partial class PlayerGrain(
    [PersistentState("player", StorageNames.Main)] IPersistentState<PlayerState> state,
    GameRules rules,
    UuidSource uuids,
    MovementSettings movement,
    CombatSettings combat,
    EnemySettings enemySettings,
    ILogger<PlayerGrain> logger) : Grain, IPlayerGrain
{
    /// <summary>Longest interval stamina regenerates over between two reports.</summary>
    public const double MaxMoveWindowSeconds = 30.0;
    public const double StaminaRegenPerSecond = 1.0;
    /// <summary>
    /// Against the regeneration of 1 per second, stamina holds steady at 1 / 0.75 = 1.33 tiles per
    /// second. At 2.83 tiles per second the cost is about 2.12, a net loss of about 1.12 each
    /// second.
    /// </summary>
    public const double StaminaPerTile = 0.75;
    /// <summary>Where a new character stands.</summary>
    public const int StartX = 0, StartY = 0;
    /// <summary>Walking a kill -9 may lose; a flush timer stores what the next report does not.</summary>
    private static readonly TimeSpan PositionSaveInterval = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Null while nobody is logged in. Besides Logout, the position timer clears it once the
    /// session's silo is known to be dead.
    /// </summary>
    private IPlayerObserver? session_;
    private readonly Stopwatch clock_ = Stopwatch.StartNew();
    /// <summary>
    /// Time of the login or of the last accepted move. A refused move leaves it alone, so the next
    /// accepted one regenerates stamina over the whole gap, up to the window limit.
    /// </summary>
    private TimeSpan lastReport_;
    private TimeSpan lastSave_;
    /// <summary>
    /// Set when X or Y changed and cleared by SavePosition alone. Other writes store the position
    /// as well but leave this set, which costs one more write and loses nothing.
    /// </summary>
    private bool positionDirty_;
    private TimeSpan? lastAttack_;
    /// <summary>
    /// Has a meaning only while inRegion_ is true; EnterRegion sets the two together.
    /// </summary>
    private long regionKey_;
    private bool inRegion_;
    private MovementBudget? budget_;
    /// <summary>
    /// Separate from the throttle behind MayLog, so a stream of refused moves does not use up the
    /// lines of the other refusals.
    /// </summary>
    private readonly LogThrottle moveRefusals_ = new();

    /// <summary>
    /// Created on first use because it needs the running clock, which a field initializer cannot
    /// read. Later logins in the same activation get the same budget, so logging in again does not
    /// replace it with a new one.
    /// </summary>
    private MovementBudget Budget => budget_ ??= new MovementBudget(movement.MaxTilesPerSecond, clock_.Elapsed);

    /// <summary>
    /// The grain key is a long and the cast drops the high bits, so callers must use keys that fit
    /// an int.
    /// </summary>
    private int Uuid => (int)this.GetPrimaryKeyLong();

    /// <summary>
    /// Can be repeated: a second call with the stored name answers true and changes nothing, and
    /// one with another name answers false.
    /// </summary>
    public async Task<bool> Create(string name, byte face, byte hair)
    {
        if (state.State.Created) return state.State.Name == name;
        var s = state.State;
        s.Created = true;
        s.Name = name;
        // AvatarState takes the hair before the face, the reverse of this method's parameters.
        // Both are bytes, so a swap would still compile.
        s.Avatar = new AvatarState(hair, 0, face, 0);
        s.X = StartX;
        s.Y = StartY;
        s.Money = GameRules.StarterMoney;
        s.Hp = GameDefine.DEFAULT_HP;
        s.Stamina = GameDefine.DEFAULT_STAMINA;
        s.Skills = rules.StarterSkills.Select(id => new SkillState(id, 0)).ToList();
        // Each unit gets its own entry and its own id: a count of 3 adds three items to the bag,
        // not one stack.
        foreach (var (itemId, count) in rules.StarterBag)
            for (int i = 0; i < count; i++)
                s.Bag.Add(new ItemState(await uuids.NextAsync(), itemId, 0, 0, 0, 0, 0, 0));
        await state.WriteStateAsync();
        return true;
    }

    /// <summary>
    /// Returns null for a character that was never created. Otherwise the newest session wins, and
    /// the earlier one is told it was replaced, unless its silo is dead and the message could not
    /// arrive.
    /// </summary>
    public Task<LoginInfo?> Login(IPlayerObserver session, SiloAddress? gateway)
    {
        if (!state.State.Created) return Task.FromResult<LoginInfo?>(null);
        if (session_ is not null && !ReferenceEquals(session_, session) && !GatewayDead)
            _ = session_.OnReplaced();
        session_ = session;
        gateway_ = gateway;
        StartPositionFlush();
        lastReport_ = clock_.Elapsed;
        // Reading the property is enough to create the budget, so its time starts at the login and
        // not at the first move.
        _ = Budget;
        var s = state.State;
        EnterRegion(s.X, s.Y);
        ClaimLookAlikeKey();
        // The equipment and skill lists go out as copies, so the answer does not share collections
        // that later calls change.
        return Task.FromResult<LoginInfo?>(new LoginInfo(Uuid, s.Name, s.Avatar, s.Equip.ToArray(), s.X, s.Y, s.TownUuid, s.Money, s.Hp, s.OriginalSkills.ToList()));
    }

    /// <summary>
    /// Ignores a session that is not the current one, so a late logout from a replaced connection
    /// cannot end the newer login. The position is stored last, once the session, timer and region
    /// are already let go.
    /// </summary>
    public async Task Logout(IPlayerObserver session)
    {
        if (!ReferenceEquals(session_, session) && !Equals(session_, session)) return;
        session_ = null;
        StopPositionFlush();
        if (inRegion_)
        {
            if (!ClusterStopping) _ = GrainFactory.GetGrain<IRegionGrain>(regionKey_).PlayerLeft(Uuid, true);
            inRegion_ = false;
        }
        if (positionDirty_) await SavePosition();
    }

    /// <summary>
    /// Stores a last position that neither a move, the timer nor a logout has written yet.
    /// </summary>
    public override async Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        if (positionDirty_ && state.State.Created) await SavePosition();
    }

    private async Task SavePosition()
    {
        // Cleared before the write starts, so a change marked while the write is under way is not
        // wiped out when it ends.
        positionDirty_ = false;
        lastSave_ = clock_.Elapsed;
        await state.WriteStateAsync();
    }

    /// <summary>
    /// Reports the player to the region that owns the tile, and on a border crossing first tells
    /// the old region. That notice passes false, where Logout passes true. With an unchanged key
    /// only the position report is sent again.
    /// </summary>
    private void EnterRegion(int x, int y)
    {
        long key = FieldMath.RegionKeyOfTile(x, y);
        if (inRegion_ && key != regionKey_)
            _ = GrainFactory.GetGrain<IRegionGrain>(regionKey_).PlayerLeft(Uuid, false);
        regionKey_ = key;
        inRegion_ = true;
        _ = GrainFactory.GetGrain<IRegionGrain>(key).PlayerAt(Uuid, x, y, gateway_);
    }

    /// <summary>
    /// Answers with the verdict and the current stamina. A refusal changes neither position nor
    /// stamina, and a verdict that is neither Accepted nor Refused is answered as not accepted
    /// without a metric or a log line.
    /// </summary>
    public async Task<MoveResult> Move(int x, int y)
    {
        var s = state.State;
        if (!s.Created || session_ is null) return new MoveResult(false, (byte)Math.Clamp((int)s.Stamina, 0, 255));
        var now = clock_.Elapsed;
        double elapsed = Math.Min((now - lastReport_).TotalSeconds, MaxMoveWindowSeconds);
        var verdict = Budget.Check(s.X, s.Y, x, y, now);
        bool accepted = verdict == MoveVerdict.Accepted;
        if (accepted)
        {
            // The cast comes before the subtraction, so far-apart coordinates cannot overflow an
            // int.
            double dx = (double)x - s.X, dy = (double)y - s.Y;
            double dist = Math.Sqrt(dx * dx + dy * dy);
            // Gain and cost are netted before clamping: 4 tiles in 2 seconds give 2 - 3 = -1. A
            // player at 0 can therefore still walk, and the value just stays at 0.
            s.Stamina = Math.Clamp(s.Stamina + StaminaRegenPerSecond * elapsed - StaminaPerTile * dist, 0, GameDefine.DEFAULT_STAMINA);
            lastReport_ = now;
            if (dist > 0)
            {
                s.X = x;
                s.Y = y;
                positionDirty_ = true;
            }
            // Also when standing still: players who walk into view learn where this one stands.
            EnterRegion(x, y);
            // The clock and lastSave_ both start at zero with the activation, so a move in its
            // first second is left to the timer. Standing still writes nothing unless an earlier
            // move is still unsaved.
            if (positionDirty_ && now - lastSave_ > PositionSaveInterval)
                await SavePosition();
        }
        else if (verdict == MoveVerdict.Refused)
        {
            // The player stays where the server has it; every reach rule starts from there.
            ServerMetrics.MoveRefused();
            if (moveRefusals_.TryTake(now, out int suppressed))
                logger.LogInformation("Player {Player} at ({X}, {Y}) move to ({ToX}, {ToY}) refused: {Budget:F1} tiles of walk left ({Suppressed} more refused before)",
                    Uuid, s.X, s.Y, x, y, Budget.Available, suppressed);
        }
        return new MoveResult(accepted, (byte)Math.Clamp((int)s.Stamina, 0, 255));
    }

    public async Task<ResultCode> ChangeAvatar(byte hair, byte hairColor, byte face)
    {
        if (!state.State.Created) return ResultCode.SystemError;
        if (!LookRules.IsValid(face, hair, hairColor))
        {
            if (MayLog()) logger.LogInformation("Player {Player}: look face {Face}, hair {Hair}, colour {Color} refused", Uuid, face, hair, hairColor);
            return ResultCode.GameError;
        }
        // The copy replaces only the three named parts, so anything else in the avatar keeps its
        // value.
        state.State.Avatar = state.State.Avatar with { Hair = hair, HairColor = hairColor, Face = face };
        await state.WriteStateAsync();
        // Saved first: players nearby are told only of looks that will survive a restart.
        if (inRegion_) _ = GrainFactory.GetGrain<IRegionGrain>(regionKey_).PlayerAvatarChanged(Uuid, state.State.Avatar);
        return ResultCode.Success;
    }

    public async Task<OtherAvatarInfo?> GetAvatarInfo()
    {
        var s = state.State;
        if (!s.Created) return null;
        string town = s.TownUuid != 0 ? await GrainFactory.GetGrain<ITownGrain>(s.TownUuid).GetName() : "";
        // Visible equipment: item kinds of the weapon and armour slots (accessories are not shown to others).
        var kinds = new ushort[8];
        int[] slots = [0, 1, 2, 3, 4, 5, 6, 7];
        // Equip holds the Uuid of one particular item, not its kind, so the kind is found through
        // the bag. An empty slot (0) or an item no longer in the bag yields kind 0.
        for (int i = 0; i < slots.Length; i++)
            kinds[i] = s.Bag.FirstOrDefault(b => b.Uuid == s.Equip[slots[i]] && b.Uuid != 0)?.ItemId ?? 0;
        return new OtherAvatarInfo(s.Name, town, s.Avatar, kinds);
    }

    /// <summary>
    /// Hands out a new list, so later changes to the bag do not reach a caller that still holds it.
    /// </summary>
    public Task<List<ItemState>> GetBag() => Task.FromResult(state.State.Bag.ToList());

    public Task<List<SkillState>> GetSkills() => Task.FromResult(state.State.Skills.ToList());

    public Task<string> GetName() => Task.FromResult(state.State.Name);

    /// <summary>
    /// Does not ask for a session or check that the town still lists the player, unlike
    /// GetTownAsMember.
    /// </summary>
    public async Task<TownInfo?> GetTownInfo() =>
        state.State.TownUuid == 0 ? null : await GrainFactory.GetGrain<ITownGrain>(state.State.TownUuid).GetInfo();

    /// <summary>
    /// Measured per axis, so the reach is a square and its corners count. Widening to long keeps
    /// extreme client coordinates from overflowing.
    /// </summary>
    private bool InReach(int x, int y) =>
        Math.Abs((long)x - state.State.X) <= GameRules.PlaceReach && Math.Abs((long)y - state.State.Y) <= GameRules.PlaceReach;

    /// <summary>
    /// Removes the item and stores that before the caller changes the world, so one item cannot pay
    /// for two placements. A caller whose placement then fails must hand the item to Refund.
    /// </summary>
    private async Task<ItemState?> TakeItem(GameDefine.eItemType type, ushort placedId)
    {
        var item = rules.FindPlacer(state.State.Bag, type, placedId);
        if (item is null) return null;
        state.State.Bag.Remove(item);
        await state.WriteStateAsync();
        return item;
    }

    /// <summary>
    /// Puts the item back at the end of the bag, so its place in the list may change. The client
    /// needs no message, because NotifyRemoved runs only after a placement has succeeded.
    /// </summary>
    private async Task Refund(ItemState item)
    {
        state.State.Bag.Add(item);
        await state.WriteStateAsync();
    }

    private void NotifyRemoved(ItemState item)
    {
        if (session_ is not null) _ = session_.OnItemsRemoved([item.Uuid]);
    }

    /// <summary>
    /// Checks what costs nothing first, then the present tile, and only then takes an item. Asking
    /// for the kind that is already there is refused before the bag is touched.
    /// </summary>
    public async Task<ResultCode> PlaceTile(ushort tileId, int x, int y)
    {
        if (!state.State.Created || session_ is null) return ResultCode.SystemError;
        if (!InReach(x, y) || FieldMath.IsProtected(x, y) || !rules.IsKnownTile(tileId)) return ResultCode.GameError;
        var region = GrainFactory.GetGrain<IRegionGrain>(FieldMath.RegionKeyOfTile(x, y));
        var current = await region.GetTile(x, y);
        // Ground on water is free; changing an existing tile consumes the item that places the new kind.
        if (current is null)
            return tileId == WorldGenerator.Ground ? await region.SetTile(x, y, tileId) : ResultCode.GameError;
        if (current == tileId) return ResultCode.GameError;
        var item = await TakeItem(GameDefine.eItemType.FieldTile, tileId);
        if (item is null) return ResultCode.GameError;
        var result = await region.SetTile(x, y, tileId);
        if (result != ResultCode.Success)
        {
            await Refund(item);
            return result;
        }
        NotifyRemoved(item);
        return ResultCode.Success;
    }

    public async Task<ResultCode> PlaceObject(ushort objectId, int x, int y, string subText)
    {
        if (!state.State.Created || session_ is null) return ResultCode.SystemError;
        var master = rules.FieldObject(objectId);
        // Town halls are refused here because they must come with a town; FoundTown is the way to
        // place one.
        if (master is null || master.Type == GameDefine.eFieldObjectType.Town) return ResultCode.GameError;
        if (!GameRules.IsValidText(subText, 0, GameRules.SignTextMaxLength)) return ResultCode.GameError;
        var (result, _) = await PlaceObjectCore(objectId, master.Hp, x, y, subText);
        return result;
    }

    /// <summary>
    /// Shared by plain objects and town halls; callers check the kind and the text first. Returns
    /// the new object's id, or 0 with any refusal.
    /// </summary>
    private async Task<(ResultCode, int)> PlaceObjectCore(ushort objectId, int baseHp, int x, int y, string subText)
    {
        if (!InReach(x, y) || FieldMath.IsProtected(x, y)) return (ResultCode.GameError, 0);
        var region = GrainFactory.GetGrain<IRegionGrain>(FieldMath.RegionKeyOfTile(x, y));
        // Asked before the item is taken, so an occupied tile costs no bag writes. AddObject can
        // still refuse afterwards, hence the refund below.
        if (await region.CanPlaceObject(x, y) != ResultCode.Success) return (ResultCode.GameError, 0);
        var item = await TakeItem(GameDefine.eItemType.FieldObject, objectId);
        if (item is null) return (ResultCode.GameError, 0);
        int uuid = await uuids.NextAsync();
        // Each quality step adds the base once more: a base of 100 at quality 2 gives 300.
        int hp = baseHp + baseHp * item.Quality;
        var result = await region.AddObject(new FieldObjectState(uuid, objectId, x, y, hp, subText, item.Quality, Uuid));
        if (result != ResultCode.Success)
        {
            await Refund(item);
            return (result, 0);
        }
        NotifyRemoved(item);
        return (ResultCode.Success, uuid);
    }

    /// <summary>
    /// Finds the target by asking the regions within reach in turn, then credits the hit. The state
    /// is stored at most once, and the session hears of skill and items only after that write.
    /// </summary>
    public async Task<ResultCode> AttackFieldObject(int targetUuid)
    {
        var s = state.State;
        if (!s.Created || session_ is null) return ResultCode.SystemError;
        if (targetUuid <= 0) return ResultCode.GameError;
        var now = clock_.Elapsed;
        var (weaponItem, weapon, weaponType) = HeldWeapon();
        if (SwingTooSoon(weaponType, now, "a field object")) return ResultCode.GameError;
        double reach = Combat.Reach(weaponType, (now - lastReport_).TotalSeconds);
        int damage = Combat.Damage(weapon, weaponItem);
        // The target may stand across a region border from the player, never farther than the reach.
        FieldObjectHit hit = FieldObjectHit.NotHere;
        foreach (var key in Combat.RegionsAround(s.X, s.Y, reach))
        {
            hit = await GrainFactory.GetGrain<IRegionGrain>(key).HitObject(targetUuid, s.X, s.Y, reach, damage);
            // Stops at the first region that knows the target, even if it refused the hit, since
            // asking further regions could not help.
            if (hit.Found) break;
        }
        if (!hit.Found || hit.Result != ResultCode.Success)
        {
            if (MayLog()) logger.LogInformation("Player {Player} at ({X}, {Y}) missed field object {Target}: {Why}", Uuid, s.X, s.Y, targetUuid,
                hit.Found ? "out of reach or not attackable" : "no such object near the player");
            return ResultCode.GameError;
        }
        // Reached only by a hit that counted; a miss has returned above and leaves the previous
        // time in place.
        lastAttack_ = now;

        var gained = new List<ItemState>();
        var skillUp = await CreditObjectHit(hit, targetUuid, gained);
        if (skillUp is not null || gained.Count > 0) await state.WriteStateAsync();
        if (skillUp is not null) _ = session_.OnSkillUp(skillUp.SkillId, skillUp.Exp);
        if (gained.Count > 0) _ = session_.OnItemsAdded(gained);
        return ResultCode.Success;
    }

    /// <summary>
    /// What an accepted hit on a field object earns, by a swing or a skill alike: its gather skill's experience, and
    /// its drops (into <paramref name="gained"/>) when it broke. Changes the state without storing it.
    /// </summary>
    private async Task<SkillState?> CreditObjectHit(FieldObjectHit hit, int targetUuid, List<ItemState> gained)
    {
        var s = state.State;
        var master = rules.FieldObject(hit.ObjectId);
        SkillState? skillUp = null;
        // Kinds without a skill or without experience earn none, and the result stays null, which
        // tells the caller there is nothing to announce.
        if (master is not null && master.SkillID != 0 && master.SkillExp > 0)
        {
            int i = s.Skills.FindIndex(k => k.SkillId == master.SkillID);
            // A skill the player does not have yet starts from 0 experience and is added to the
            // list with its first gain.
            var before = i >= 0 ? s.Skills[i] : new SkillState(master.SkillID, 0);
            skillUp = before with { Exp = Combat.AddExp(before.Exp, master.SkillExp) };
            if (i >= 0) s.Skills[i] = skillUp; else s.Skills.Add(skillUp);
        }
        // Zero hit points mean this hit broke the object. Drops are rolled only then, limited to
        // items the rules know, and take over the object's quality.
        if (hit.Hp == 0 && master is not null)
        {
            foreach (var itemId in DropTable.Roll(master, Random.Shared.Next, id => rules.Item(id) is not null))
            {
                // Checked for every drop, because each one added may fill the bag; the rest are
                // then lost while the skill gain stands.
                if (s.Bag.Count >= GameDefine.ITEM_BAG_MAX)
                {
                    if (MayLog()) logger.LogInformation("Player {Player}: bag full, drop {Item} of field object {Target} lost", Uuid, itemId, targetUuid);
                    continue;
                }
                var item = new ItemState(await uuids.NextAsync(), itemId, hit.Quality, 0, 0, 0, 0, 0);
                s.Bag.Add(item);
                gained.Add(item);
            }
        }
        return skillUp;
    }

    /// <summary>
    /// Switches an object to its paired kind, for example between two states of the same thing.
    /// Regions that do not hold the target are skipped; the first that does decides the answer.
    /// </summary>
    public async Task<ResultCode> ActOnFieldObject(int targetUuid)
    {
        var s = state.State;
        if (!s.Created || session_ is null) return ResultCode.SystemError;
        if (targetUuid <= 0) return ResultCode.GameError;
        foreach (var key in Combat.RegionsAround(s.X, s.Y, GameRules.PlaceReach))
        {
            var region = GrainFactory.GetGrain<IRegionGrain>(key);
            if (await region.GetObject(targetUuid) is not { } obj) continue;
            // NextPer is clamped before the cast because a plain cast wraps: 70000 would become
            // 4464 and could name an unrelated kind, while the clamp gives 65535.
            var master = rules.FieldObject(obj.ObjectId);
            // A switchable kind names its other state; both must be switchable, or the pair is broken data.
            var next = master is { Type: GameDefine.eFieldObjectType.Change } ? rules.FieldObject((ushort)Math.Clamp(master.NextPer, 0, ushort.MaxValue)) : null;
            if (next is not { Type: GameDefine.eFieldObjectType.Change } || next.FieldObjectID == obj.ObjectId) return ResultCode.GameError;
            if (Math.Abs((long)obj.X - s.X) > GameRules.PlaceReach || Math.Abs((long)obj.Y - s.Y) > GameRules.PlaceReach) return ResultCode.GameError;
            if (!await MayOperate(obj.OwnerUuid))
            {
                if (MayLog()) logger.LogInformation("Player {Player} may not switch field object {Target} of {Owner}", Uuid, targetUuid, obj.OwnerUuid);
                return ResultCode.GameError;
            }
            return await region.ChangeObjectKind(targetUuid, obj.ObjectId, next.FieldObjectID);
        }
        return ResultCode.GameError;
    }

    /// <summary>The owner, or a fellow member of the owner's town.</summary>
    private async Task<bool> MayOperate(int ownerUuid)
    {
        // Tested first, so owners can use their own objects without being in a town and without a
        // call to the town grain.
        if (ownerUuid == Uuid) return true;
        if (ownerUuid == 0 || state.State.TownUuid == 0) return false;
        var town = await GrainFactory.GetGrain<ITownGrain>(state.State.TownUuid).GetInfo();
        return town is not null && town.Members.Any(m => m.Uuid == ownerUuid);
    }

    /// <summary>
    /// All checks on the player, kind and name come before the hall is placed, since placing uses
    /// up an item. The hall must exist before the town because Found and RegisterHall need its id,
    /// and the player's own membership is stored last. The town's name also becomes the hall's
    /// text.
    /// </summary>
    public async Task<TownCreateResult> FoundTown(ushort objectId, int x, int y, string name)
    {
        var fail = new TownCreateResult(ResultCode.GameError, 0, "");
        if (!state.State.Created || session_ is null) return fail with { Result = ResultCode.SystemError };
        var master = rules.FieldObject(objectId);
        if (master is null || master.Type != GameDefine.eFieldObjectType.Town) return fail;
        if (state.State.TownUuid != 0) return fail;
        if (!GameRules.IsValidText(name, 1, GameRules.TownNameMaxLength)) return fail;
        var (result, hallUuid) = await PlaceObjectCore(objectId, master.Hp, x, y, name);
        if (result != ResultCode.Success) return fail with { Result = result };
        int townUuid = await uuids.NextAsync();
        await GrainFactory.GetGrain<ITownGrain>(townUuid).Found(name, Uuid, state.State.Name, hallUuid);
        await RegisterHall(townUuid, hallUuid, x, y);
        state.State.TownUuid = townUuid;
        await state.WriteStateAsync();
        return new TownCreateResult(ResultCode.Success, townUuid, name);
    }
}
