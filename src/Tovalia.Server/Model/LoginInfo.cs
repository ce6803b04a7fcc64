/*
 * Bundles a player's identity, looks, equipment, position, town, money and HP for login;
 * OriginalSkills is null when the creator passes none, so readers must handle that.
 */
using Orleans;

namespace Tovalia.Server.Model;

[GenerateSerializer, Immutable, Alias("Tovalia.Server.Grains.LoginInfo")]
public sealed record LoginInfo(
    [property: Id(0)] int PlayerUuid,
    [property: Id(1)] string Name,
    [property: Id(2)] AvatarState Avatar,
    [property: Id(3)] int[] Equip,
    [property: Id(4)] int X,
    [property: Id(5)] int Y,
    [property: Id(6)] int TownUuid,
    [property: Id(7)] int Money,
    [property: Id(8)] int Hp,
    [property: Id(9)] List<OriginalSkillState>? OriginalSkills = null);
