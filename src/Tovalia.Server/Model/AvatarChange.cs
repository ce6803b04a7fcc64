using Orleans;

namespace Tovalia.Server.Model;

/// <summary>A player's new looks, with where the player stands so viewers can tell whether it is near them.</summary>
[GenerateSerializer, Immutable, Alias("Tovalia.Server.Grains.AvatarChange")]
public sealed record AvatarChange([property: Id(0)] int Uuid, [property: Id(1)] int X, [property: Id(2)] int Y, [property: Id(3)] AvatarState Avatar);
