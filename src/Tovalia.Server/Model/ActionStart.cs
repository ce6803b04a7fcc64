using Orleans;

namespace Tovalia.Server.Model;

/// <summary>A player began an action (an <c>eActionType</c>) where it stands.</summary>
[GenerateSerializer, Immutable, Alias("Tovalia.Server.Grains.ActionStart")]
public sealed record ActionStart([property: Id(0)] int Uuid, [property: Id(1)] int X, [property: Id(2)] int Y, [property: Id(3)] byte ActType);
