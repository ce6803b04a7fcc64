using Orleans;

namespace Tovalia.Server.Model;

/// <summary>What one region tick pushes to its subscribers.</summary>
[GenerateSerializer, Immutable, Alias("Tovalia.Server.Grains.RegionBatch")]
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
