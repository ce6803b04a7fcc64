/*
 * Describes one placed field object with its tile, hit points and owner; for a town object, the
 * operator map shows SubText as the town's name.
 */
using Orleans;

namespace Tovalia.Server.Model;

[GenerateSerializer, Immutable, Alias("Tovalia.Server.Grains.FieldObjectState")]
public sealed record FieldObjectState(
    [property: Id(0)] int Uuid,
    [property: Id(1)] ushort ObjectId,
    [property: Id(2)] int X,
    [property: Id(3)] int Y,
    [property: Id(4)] int Hp,
    [property: Id(5)] string SubText,
    [property: Id(6)] ushort Quality,
    [property: Id(7)] int OwnerUuid);
