using Network;
using Orleans;

namespace Tovalia.Server.Model;

/// <summary>The answer to a new skill: the skill made, or null with the refusal.</summary>
[GenerateSerializer, Immutable, Alias("Tovalia.Server.Grains.SkillCreateOutcome")]
public sealed record SkillCreateOutcome([property: Id(0)] ResultCode Result, [property: Id(1)] OriginalSkillState? Skill);
