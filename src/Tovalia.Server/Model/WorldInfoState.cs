/*
 * Groups world time, world experience and weather so they travel as one immutable value.
 */
using Orleans;

namespace Tovalia.Server.Model;

[GenerateSerializer, Immutable, Alias("Tovalia.Server.Grains.WorldInfoState")]
public sealed record WorldInfoState([property: Id(0)] long WorldTime, [property: Id(1)] int WorldExp, [property: Id(2)] byte Weather);
