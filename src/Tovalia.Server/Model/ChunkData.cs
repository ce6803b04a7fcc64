/*
 * Carries one chunk's ground and field objects; Cx and Cy count chunks, while the entries inside
 * hold world tile positions.
 */
using Orleans;

namespace Tovalia.Server.Model;

[GenerateSerializer, Immutable, Alias("Tovalia.Server.Grains.ChunkData")]
public sealed record ChunkData(
    [property: Id(0)] int Cx,
    [property: Id(1)] int Cy,
    [property: Id(2)] List<TileState> Tiles,
    [property: Id(3)] List<FieldObjectState> Objects);
