using Orleans;

namespace Tovalia.Server.Model;

/// <summary>A standing mute or ban on a player name.</summary>
[GenerateSerializer, Immutable, Alias("Tovalia.Server.Grains.ModerationEntry")]
public sealed record ModerationEntry(
    [property: Id(0)] string Name,
    [property: Id(1)] string Reason,
    [property: Id(2)] string By,
    [property: Id(3)] DateTime AtUtc);
