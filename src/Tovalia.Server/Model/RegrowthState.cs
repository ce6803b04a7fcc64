using Orleans;

namespace Tovalia.Server.Model;

/// <summary>A generated resource that was felled and grows back on its tile at <paramref name="DueUtc"/>.</summary>
[GenerateSerializer, Immutable, Alias("Tovalia.Server.Grains.RegrowthState")]
public sealed record RegrowthState([property: Id(0)] int X, [property: Id(1)] int Y, [property: Id(2)] DateTime DueUtc);
