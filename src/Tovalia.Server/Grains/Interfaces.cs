using Network;
using Orleans;
using Orleans.Concurrency;
using Orleans.Runtime;
using Tovalia.Server.Model;

namespace Tovalia.Server.Grains;

/// <summary>Hands out blocks of 32-bit ids unique across the cluster (key 0).</summary>
public interface IUuidAllocatorGrain : IGrainWithIntegerKey
{
    /// <summary>First id of a fresh block of <paramref name="count"/> ids; the block is durable before it is returned.</summary>
    Task<int> AllocateBlock(int count);
    /// <summary>The first id of the next block, allocating nothing.</summary>
    [ReadOnly] Task<int> PeekNext();
}

/// <summary>One character name (keyed by its normalised form): who holds it.</summary>
public interface INameGrain : IGrainWithStringKey
{
    /// <summary>True when the name is now held by <paramref name="playerUuid"/> (also when it already was).</summary>
    Task<bool> Claim(int playerUuid);
    /// <summary>The player holding the name; 0 when none.</summary>
    Task<int> GetHolder();
}

/// <summary>Back-end login: custom identifier (keyed by its hash) → back-end account token.</summary>
public interface ICustomIdGrain : IGrainWithStringKey
{
    /// <summary>
    /// Answers <paramref name="token"/> (derived from the custom id by the back-end) for a known id, creating the
    /// account when <paramref name="create"/> allows; null when missing and not created.
    /// </summary>
    Task<(string? Token, bool Created)> Login(bool create, string token);
}

/// <summary>A back-end account (keyed by the hash of its token) → its player.</summary>
public interface IAccountGrain : IGrainWithStringKey
{
    Task Register();
    Task<bool> Exists();
    /// <summary>0 when the account has no character.</summary>
    Task<int> GetPlayer();
    Task<ResultCode> CreatePlayer(string name, byte face, byte hair);
    /// <summary>The character (and a pending one) of this account, for moving it under another key.</summary>
    Task<(int Player, int Pending)> Handover();
    /// <summary>Takes on a character handed over from an older key; an account that has one keeps it.</summary>
    Task Adopt(int playerUuid, int pendingUuid);
    /// <summary>Forgets the account: its key logs in no more.</summary>
    Task Retire();
}

/// <summary>Events a player's own session receives.</summary>
public interface IPlayerObserver : IGrainObserver
{
    [OneWay] Task OnItemsAdded(List<ItemState> items);
    [OneWay] Task OnItemsRemoved(List<int> itemUuids);
    [OneWay] Task OnSkillUp(ushort skillId, ushort exp);
    /// <summary>The player's own twelve equipment slots after a change.</summary>
    [OneWay] Task OnEquipChanged(int[] equip);
    [OneWay] Task OnHpChanged(int hp);
    /// <summary>Another session logged in as this player.</summary>
    [OneWay] Task OnReplaced();
    /// <summary>An operator ended the session; the client is told why before the connection closes.</summary>
    [OneWay] Task OnKicked(string reason);
}

public interface IPlayerGrain : IGrainWithIntegerKey, IPlayerEnemies, IPlayerSkills
{
    Task<bool> Create(string name, byte face, byte hair);
    /// <summary><paramref name="gateway"/>: the silo whose gateway holds the session (its death logs the player out).</summary>
    Task<LoginInfo?> Login(IPlayerObserver session, SiloAddress? gateway);
    /// <summary>
    /// After a silo died: takes the session back if no other session owns the player (this activation may be a new
    /// one that lost it) and stands the player in its region again. False when another session owns the player.
    /// </summary>
    Task<bool> Rejoin(IPlayerObserver session, SiloAddress? gateway);
    Task Logout(IPlayerObserver session);
    Task<MoveResult> Move(int x, int y);
    Task<ResultCode> ChangeAvatar(byte hair, byte hairColor, byte face);
    Task<OtherAvatarInfo?> GetAvatarInfo();
    Task<List<ItemState>> GetBag();
    Task<List<SkillState>> GetSkills();
    Task<TownInfo?> GetTownInfo();
    Task<string> GetName();
    Task<ResultCode> PlaceTile(ushort tileId, int x, int y);
    Task<ResultCode> PlaceObject(ushort objectId, int x, int y, string subText);
    Task<TownCreateResult> FoundTown(ushort objectId, int x, int y, string name);
    /// <summary>One swing at a field object: checks timing and reach, damages it, and takes its drops when it breaks.</summary>
    Task<ResultCode> AttackFieldObject(int targetUuid);
    /// <summary>Switches a switchable field object (a gate, a lamp) the player owns or a member of its town owns.</summary>
    Task<ResultCode> ActOnFieldObject(int targetUuid);
    /// <summary>Equips an equipment item or consumes a food or hair colour; anything else is refused.</summary>
    Task<ResultCode> UseItem(int itemUuid);
    Task<ResultCode> RemoveEquip(int itemUuid);
    /// <summary>Turns an unequipped bag item into money; answers the money afterwards.</summary>
    Task<(ResultCode Result, int Money)> ConvertItem(int itemUuid);
    /// <summary>Back on the start tile with full HP, only while dead.</summary>
    Task<(ResultCode Result, int X, int Y)> Respawn();
    /// <summary>The player gives up: HP falls to 0.</summary>
    Task<ResultCode> ForceDown();
    /// <summary>Puts new items of these kinds into the bag (up to its capacity); answers what went in.</summary>
    Task<List<ItemState>> GiveItems(List<ushort> itemIds, ushort quality);
    /// <summary>One craft by a recipe from the named bag items; the verdict and what changed.</summary>
    Task<CraftOutcome> Craft(ushort recipeId, bool power, List<int> materialUuids);
    /// <summary>Closes the player's session, if one is logged in; false when the player is offline.</summary>
    Task<bool> Kick(string reason);
}

/// <summary>Receives what a region pushes each tick.</summary>
public interface IRegionObserver : IGrainObserver
{
    /// <summary>Answered, not one-way: a region drops an observer whose call fails or times out.</summary>
    [ResponseTimeout("00:00:02")]
    Task OnBatch(RegionBatch batch);
}

/// <summary>A square block of chunks with its tiles and field objects; key from <c>RegionMath.Key</c>.</summary>
public interface IRegionGrain : IGrainWithIntegerKey, IRegionEnemies, IRegionSkills
{
    Task<List<ChunkData>> GetChunks(List<(int Cx, int Cy)> chunks);
    /// <summary>Subscribes and answers the players now in the region.</summary>
    Task<List<MoveEntry>> Subscribe(IRegionObserver observer);
    Task Unsubscribe(IRegionObserver observer);
    /// <summary><paramref name="gateway"/>: the silo of the player's session; when it dies the region logs the player out.</summary>
    [OneWay] Task PlayerAt(int uuid, int x, int y, SiloAddress? gateway);
    [OneWay] Task PlayerLeft(int uuid, bool logout);
    [OneWay] Task PlayerAvatarChanged(int uuid, AvatarState avatar);
    [OneWay] Task PlayerEquipChanged(int uuid, VisibleEquip equip);
    /// <summary>A player standing here started an action others should see (a craft).</summary>
    [OneWay] Task PlayerActionStarted(int uuid, byte actType);
    Task<ushort?> GetTile(int x, int y);
    Task<ResultCode> SetTile(int x, int y, ushort tileId);
    Task<ResultCode> CanPlaceObject(int x, int y);
    Task<ResultCode> AddObject(FieldObjectState obj);
    /// <summary>
    /// Damages one of this region's objects when it is attackable and within <paramref name="reach"/> tiles of
    /// (<paramref name="fromX"/>, <paramref name="fromY"/>); the new HP, or its removal at 0, is stored before the answer.
    /// </summary>
    Task<FieldObjectHit> HitObject(int uuid, int fromX, int fromY, double reach, int damage);
    /// <summary>One of this region's objects by UUID, or null.</summary>
    Task<FieldObjectState?> GetObject(int uuid);
    /// <summary>
    /// Replaces the kind of object <paramref name="uuid"/> by <paramref name="toId"/> when it still is
    /// <paramref name="fromId"/>, keeping everything else; stored before the answer, announced in the next tick.
    /// </summary>
    Task<ResultCode> ChangeObjectKind(int uuid, ushort fromId, ushort toId);
}

/// <summary>Gateway-wide events: one subscription per gateway, fanned out to its sessions.</summary>
public interface IBroadcastObserver : IGrainObserver
{
    // Answered, not one-way: the world drops a gateway whose call fails or times out.
    [ResponseTimeout("00:00:02")] Task OnChat(string playerName, string message);
    [ResponseTimeout("00:00:02")] Task OnWorldInfo(WorldInfoState info);
}

/// <summary>The world's clock, experience, weather and seed (key 0).</summary>
public interface IWorldGrain : IGrainWithIntegerKey
{
    Task<WorldInfoState> GetInfo();
    Task<uint> GetSeed();
    Task<WorldInfoState> AdvanceDay();
    Task Subscribe(IBroadcastObserver observer);
    Task Unsubscribe(IBroadcastObserver observer);
    Task Say(string playerName, string message);
}

public interface ITownGrain : IGrainWithIntegerKey
{
    Task<bool> Found(string name, int founderUuid, string founderName, int hallUuid);
    Task<TownInfo?> GetInfo();
    Task<string> GetName();
}
