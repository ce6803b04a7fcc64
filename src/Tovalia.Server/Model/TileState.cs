/*
 * Gives the tile id at one world position; the operator map shows positions without an entry as
 * water.
 */
using Orleans;

namespace Tovalia.Server.Model;

[GenerateSerializer, Immutable, Alias("Tovalia.Server.Grains.TileState")]
public sealed record TileState([property: Id(0)] int X, [property: Id(1)] int Y, [property: Id(2)] ushort TileId);
