using Orleans;

namespace Tovalia.Server.Model;

/// <summary>One player-made skill as the player grain stores it.</summary>
[GenerateSerializer, Immutable, Alias("Tovalia.Server.Grains.OriginalSkillState")]
public sealed record OriginalSkillState(
    [property: Id(0)] int Uuid,
    [property: Id(1)] byte MasterId,
    [property: Id(2)] ushort SkillId,
    [property: Id(3)] string Name,
    [property: Id(4)] byte Stamina,
    [property: Id(5)] byte Talent,
    [property: Id(6)] ushort Exp);
