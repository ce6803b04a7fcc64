/*
 * Pairs a skill id with its experience, a ushort that holds at most 65535.
 */
using Orleans;

namespace Tovalia.Server.Model;

[GenerateSerializer, Immutable, Alias("Tovalia.Server.Grains.SkillState")]
public sealed record SkillState([property: Id(0)] ushort SkillId, [property: Id(1)] ushort Exp);
