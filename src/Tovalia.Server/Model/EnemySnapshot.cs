using Orleans;

namespace Tovalia.Server.Model;

/// <summary>What viewers learn of one enemy: where it goes, its kind, HP (0: it died), whom it pursues.</summary>
[GenerateSerializer, Immutable, Alias("Tovalia.Server.Grains.EnemySnapshot")]
public sealed record EnemySnapshot(
    [property: Id(0)] int Uuid,
    [property: Id(1)] int X,
    [property: Id(2)] int Y,
    [property: Id(3)] ushort EnemyId,
    [property: Id(4)] int Hp,
    [property: Id(5)] int Target,
    [property: Id(6)] ushort Quality);
