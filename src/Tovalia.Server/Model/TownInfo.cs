/*
 * Describes one town with its experience, access byte and members, each member a uuid and name
 * pair.
 */
using Orleans;

namespace Tovalia.Server.Model;

[GenerateSerializer, Immutable, Alias("Tovalia.Server.Grains.TownInfo")]
public sealed record TownInfo(
    [property: Id(0)] int Uuid,
    [property: Id(1)] string Name,
    [property: Id(2)] int Exp,
    [property: Id(3)] byte Access,
    [property: Id(4)] List<TownMemberState> Members);
