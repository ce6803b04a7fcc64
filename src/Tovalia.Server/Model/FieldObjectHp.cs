using Orleans;

namespace Tovalia.Server.Model;

/// <summary>A field object's new hit points (0: it broke and is gone), with its tile so viewers can tell whether they hold it.</summary>
[GenerateSerializer, Immutable, Alias("Tovalia.Server.Grains.FieldObjectHp")]
public sealed record FieldObjectHp([property: Id(0)] int Uuid, [property: Id(1)] int X, [property: Id(2)] int Y, [property: Id(3)] int Hp);
