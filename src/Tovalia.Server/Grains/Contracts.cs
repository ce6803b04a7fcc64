using Orleans;

namespace Tovalia.Server.Grains;

// Values that travel between grains and gateways, and the grains' own state. Each carries Orleans
// serializer ids so storage holds compact binary without .NET type names; add fields with new ids only.

[GenerateSerializer, Immutable]
public sealed record ItemState(
    [property: Id(0)] int Uuid,
    [property: Id(1)] ushort ItemId,
    [property: Id(2)] ushort Quality,
    [property: Id(3)] byte Power,
    [property: Id(4)] byte Op1,
    [property: Id(5)] byte Op2,
    [property: Id(6)] byte Op3,
    [property: Id(7)] byte Op4);

[GenerateSerializer, Immutable]
public sealed record SkillState([property: Id(0)] ushort SkillId, [property: Id(1)] ushort Exp);

[GenerateSerializer, Immutable]
public sealed record AvatarState(
    [property: Id(0)] byte Hair,
    [property: Id(1)] byte HairColor,
    [property: Id(2)] byte Face,
    [property: Id(3)] byte Head);

[GenerateSerializer, Immutable]
public sealed record TileState([property: Id(0)] int X, [property: Id(1)] int Y, [property: Id(2)] ushort TileId);

[GenerateSerializer, Immutable]
public sealed record FieldObjectState(
    [property: Id(0)] int Uuid,
    [property: Id(1)] ushort ObjectId,
    [property: Id(2)] int X,
    [property: Id(3)] int Y,
    [property: Id(4)] int Hp,
    [property: Id(5)] string SubText,
    [property: Id(6)] ushort Quality,
    [property: Id(7)] int OwnerUuid);

/// <summary>A generated resource that was felled and grows back on its tile at <paramref name="DueUtc"/>.</summary>
[GenerateSerializer, Immutable]
public sealed record RegrowthState([property: Id(0)] int X, [property: Id(1)] int Y, [property: Id(2)] DateTime DueUtc);

[GenerateSerializer, Immutable]
public sealed record ChunkData(
    [property: Id(0)] int Cx,
    [property: Id(1)] int Cy,
    [property: Id(2)] List<TileState> Tiles,
    [property: Id(3)] List<FieldObjectState> Objects);

[GenerateSerializer, Immutable]
public sealed record MoveEntry([property: Id(0)] int Uuid, [property: Id(1)] int X, [property: Id(2)] int Y);

/// <summary>What one region tick pushes to its subscribers.</summary>
[GenerateSerializer, Immutable]
public sealed record RegionBatch(
    [property: Id(0)] long RegionKey,
    [property: Id(1)] List<MoveEntry> Moves,
    [property: Id(2)] List<TileState> Tiles,
    [property: Id(3)] List<FieldObjectState> Objects,
    [property: Id(4)] List<int> Logouts,
    [property: Id(5)] List<AvatarChange> Avatars,
    [property: Id(6)] List<FieldObjectHp> ObjectHps,
    [property: Id(7)] List<EquipChange>? Equips = null,
    [property: Id(8)] List<ActionStart>? Actions = null,
    [property: Id(9)] List<EnemySnapshot>? Enemies = null,
    [property: Id(10)] List<SkillUse>? SkillUses = null);

/// <summary>A player began an action (an <c>eActionType</c>) where it stands.</summary>
[GenerateSerializer, Immutable]
public sealed record ActionStart([property: Id(0)] int Uuid, [property: Id(1)] int X, [property: Id(2)] int Y, [property: Id(3)] byte ActType);

/// <summary>What others see of a player's equipment: item kinds of the eight visible slots and the weapons' enhancement.</summary>
[GenerateSerializer, Immutable]
public sealed record VisibleEquip([property: Id(0)] ushort[] Kinds, [property: Id(1)] byte RightPower, [property: Id(2)] byte LeftPower);

/// <summary>A player's new visible equipment, with where the player stands.</summary>
[GenerateSerializer, Immutable]
public sealed record EquipChange([property: Id(0)] int Uuid, [property: Id(1)] int X, [property: Id(2)] int Y, [property: Id(3)] VisibleEquip Equip);

/// <summary>A field object's new hit points (0: it broke and is gone), with its tile so viewers can tell whether they hold it.</summary>
[GenerateSerializer, Immutable]
public sealed record FieldObjectHp([property: Id(0)] int Uuid, [property: Id(1)] int X, [property: Id(2)] int Y, [property: Id(3)] int Hp);

/// <summary>What a region made of a hit: <c>Found</c> false when the object is not one of its own.</summary>
[GenerateSerializer, Immutable]
public sealed record FieldObjectHit(
    [property: Id(0)] bool Found,
    [property: Id(1)] GameResult Result,
    [property: Id(2)] ushort ObjectId,
    [property: Id(3)] ushort Quality,
    [property: Id(4)] int Hp)
{
    public static readonly FieldObjectHit NotHere = new(false, GameResult.GameError, 0, 0, 0);
}

/// <summary>A player's new looks, with where the player stands so viewers can tell whether it is near them.</summary>
[GenerateSerializer, Immutable]
public sealed record AvatarChange([property: Id(0)] int Uuid, [property: Id(1)] int X, [property: Id(2)] int Y, [property: Id(3)] AvatarState Avatar);

[GenerateSerializer, Immutable]
public sealed record WorldInfoState([property: Id(0)] long WorldTime, [property: Id(1)] int WorldExp, [property: Id(2)] byte Weather);

[GenerateSerializer, Immutable]
public sealed record LoginInfo(
    [property: Id(0)] int PlayerUuid,
    [property: Id(1)] string Name,
    [property: Id(2)] AvatarState Avatar,
    [property: Id(3)] int[] Equip,
    [property: Id(4)] int X,
    [property: Id(5)] int Y,
    [property: Id(6)] int TownUuid,
    [property: Id(7)] int Money,
    [property: Id(8)] int Hp,
    [property: Id(9)] List<OriginalSkillState>? OriginalSkills = null);

[GenerateSerializer, Immutable]
public sealed record OtherAvatarInfo(
    [property: Id(0)] string Name,
    [property: Id(1)] string TownName,
    [property: Id(2)] AvatarState Avatar,
    [property: Id(3)] ushort[] VisibleEquip);

[GenerateSerializer, Immutable]
public sealed record TownMemberState([property: Id(0)] int Uuid, [property: Id(1)] string Name);

[GenerateSerializer, Immutable]
public sealed record TownInfo(
    [property: Id(0)] int Uuid,
    [property: Id(1)] string Name,
    [property: Id(2)] int Exp,
    [property: Id(3)] byte Access,
    [property: Id(4)] List<TownMemberState> Members);

[GenerateSerializer, Immutable]
public sealed record TownCreateResult([property: Id(0)] GameResult Result, [property: Id(1)] int TownUuid, [property: Id(2)] string TownName);

[GenerateSerializer, Immutable]
public sealed record MoveResult([property: Id(0)] bool Accepted, [property: Id(1)] byte Stamina);

/// <summary>Outcome of a game action; the gateway maps it to the wire's result code.</summary>
public enum GameResult
{
    Success = 0,
    SystemError = 1,
    GameError = 2,
}
