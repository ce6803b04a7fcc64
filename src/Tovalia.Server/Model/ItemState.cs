/*
 * Carries one item as an immutable value; Orleans identifies serialized members by their Id
 * numbers, so renumbering them breaks compatibility between builds.
 */
using Orleans;

namespace Tovalia.Server.Model;

[GenerateSerializer, Immutable, Alias("Tovalia.Server.Grains.ItemState")]
public sealed record ItemState(
    [property: Id(0)] int Uuid,
    [property: Id(1)] ushort ItemId,
    [property: Id(2)] ushort Quality,
    [property: Id(3)] byte Power,
    [property: Id(4)] byte Op1,
    [property: Id(5)] byte Op2,
    [property: Id(6)] byte Op3,
    [property: Id(7)] byte Op4);
