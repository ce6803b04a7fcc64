using Network;
using Orleans;

namespace Tovalia.Server.Model;

/// <summary>What a region made of a hit: <c>Found</c> false when the object is not one of its own.</summary>
[GenerateSerializer, Immutable, Alias("Tovalia.Server.Grains.FieldObjectHit")]
public sealed record FieldObjectHit(
    [property: Id(0)] bool Found,
    [property: Id(1)] ResultCode Result,
    [property: Id(2)] ushort ObjectId,
    [property: Id(3)] ushort Quality,
    [property: Id(4)] int Hp)
{
    public static readonly FieldObjectHit NotHere = new(false, ResultCode.GameError, 0, 0, 0);
}
