using Network;
using Orleans;

namespace Tovalia.Server.Model;

/// <summary>What a region made of a hit on an enemy: <c>Found</c> false when the enemy is not one of its own.</summary>
[GenerateSerializer, Immutable, Alias("Tovalia.Server.Grains.EnemyHit")]
public sealed record EnemyHit(
    [property: Id(0)] bool Found,
    [property: Id(1)] ResultCode Result,
    [property: Id(2)] ushort EnemyId,
    [property: Id(3)] ushort Quality,
    [property: Id(4)] int Hp)
{
    public static readonly EnemyHit NotHere = new(false, ResultCode.GameError, 0, 0, 0);
}
