/*
 * Answers a town creation with a result code, alongside the town's uuid and name.
 */
using Network;
using Orleans;

namespace Tovalia.Server.Model;

[GenerateSerializer, Immutable, Alias("Tovalia.Server.Grains.TownCreateResult")]
public sealed record TownCreateResult([property: Id(0)] ResultCode Result, [property: Id(1)] int TownUuid, [property: Id(2)] string TownName);
