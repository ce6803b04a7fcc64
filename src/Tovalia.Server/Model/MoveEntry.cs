/*
 * Pairs a Uuid with a tile position; RegionBatch carries a list of these as its moves.
 */
using Orleans;

namespace Tovalia.Server.Model;

[GenerateSerializer, Immutable, Alias("Tovalia.Server.Grains.MoveEntry")]
public sealed record MoveEntry([property: Id(0)] int Uuid, [property: Id(1)] int X, [property: Id(2)] int Y);
