/*
 * Gathers what can be shown of another player: name, town name, looks and visible equipment.
 */
using Orleans;

namespace Tovalia.Server.Model;

[GenerateSerializer, Immutable, Alias("Tovalia.Server.Grains.OtherAvatarInfo")]
public sealed record OtherAvatarInfo(
    [property: Id(0)] string Name,
    [property: Id(1)] string TownName,
    [property: Id(2)] AvatarState Avatar,
    [property: Id(3)] ushort[] VisibleEquip);
