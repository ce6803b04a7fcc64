using Orleans;

namespace Tovalia.Server.Model;

/// <summary>A player used an original skill where it stands; viewers play it.</summary>
[GenerateSerializer, Immutable, Alias("Tovalia.Server.Grains.SkillUse")]
public sealed record SkillUse(
    [property: Id(0)] int Uuid,
    [property: Id(1)] int X,
    [property: Id(2)] int Y,
    [property: Id(3)] byte MasterId,
    [property: Id(4)] string Name,
    [property: Id(5)] byte ObjectType,
    [property: Id(6)] int TargetUuid);
