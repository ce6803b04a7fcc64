/*
 * Tells whether a move was accepted, together with a stamina value.
 */
using Orleans;

namespace Tovalia.Server.Model;

[GenerateSerializer, Immutable, Alias("Tovalia.Server.Grains.MoveResult")]
public sealed record MoveResult([property: Id(0)] bool Accepted, [property: Id(1)] byte Stamina);
