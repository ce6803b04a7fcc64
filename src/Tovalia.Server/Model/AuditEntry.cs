using Orleans;

namespace Tovalia.Server.Model;

/// <summary>One operator action: who did what to whom, when and why.</summary>
[GenerateSerializer, Immutable, Alias("Tovalia.Server.Grains.AuditEntry")]
public sealed record AuditEntry(
    [property: Id(0)] DateTime AtUtc,
    [property: Id(1)] string By,
    [property: Id(2)] string Action,
    [property: Id(3)] string Name,
    [property: Id(4)] string Reason);
