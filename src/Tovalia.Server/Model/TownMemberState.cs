/*
 * Pairs a member's uuid with a name, as listed in TownInfo.Members.
 */
using Orleans;

namespace Tovalia.Server.Model;

[GenerateSerializer, Immutable, Alias("Tovalia.Server.Grains.TownMemberState")]
public sealed record TownMemberState([property: Id(0)] int Uuid, [property: Id(1)] string Name);
