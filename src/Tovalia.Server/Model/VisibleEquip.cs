using Orleans;

namespace Tovalia.Server.Model;

/// <summary>What others see of a player's equipment: item kinds of the eight visible slots and the weapons' enhancement.</summary>
[GenerateSerializer, Immutable, Alias("Tovalia.Server.Grains.VisibleEquip")]
public sealed record VisibleEquip([property: Id(0)] ushort[] Kinds, [property: Id(1)] byte RightPower, [property: Id(2)] byte LeftPower);
