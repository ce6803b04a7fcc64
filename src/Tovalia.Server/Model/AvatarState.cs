/*
 * Four appearance bytes that travel as one immutable value inside LoginInfo, AvatarChange and
 * OtherAvatarInfo.
 */
using Orleans;

namespace Tovalia.Server.Model;

[GenerateSerializer, Immutable, Alias("Tovalia.Server.Grains.AvatarState")]
public sealed record AvatarState(
    [property: Id(0)] byte Hair,
    [property: Id(1)] byte HairColor,
    [property: Id(2)] byte Face,
    [property: Id(3)] byte Head);
