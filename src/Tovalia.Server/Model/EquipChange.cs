using Orleans;

namespace Tovalia.Server.Model;

/// <summary>A player's new visible equipment, with where the player stands.</summary>
[GenerateSerializer, Immutable, Alias("Tovalia.Server.Grains.EquipChange")]
public sealed record EquipChange([property: Id(0)] int Uuid, [property: Id(1)] int X, [property: Id(2)] int Y, [property: Id(3)] VisibleEquip Equip);
