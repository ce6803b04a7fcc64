using Orleans;
using Orleans.Concurrency;

namespace Tovalia.Server.Grains;

/// <summary>A standing mute or ban on a player name.</summary>
[GenerateSerializer, Immutable]
public sealed record ModerationEntry(
    [property: Id(0)] string Name,
    [property: Id(1)] string Reason,
    [property: Id(2)] string By,
    [property: Id(3)] DateTime AtUtc);

/// <summary>One operator action: who did what to whom, when and why.</summary>
[GenerateSerializer, Immutable]
public sealed record AuditEntry(
    [property: Id(0)] DateTime AtUtc,
    [property: Id(1)] string By,
    [property: Id(2)] string Action,
    [property: Id(3)] string Name,
    [property: Id(4)] string Reason);

[GenerateSerializer]
public sealed class ModerationState
{
    /// <summary>Keyed by the normalised name (<see cref="NameGrain.Normalise"/>).</summary>
    [Id(0)] public Dictionary<string, ModerationEntry> Bans { get; set; } = new();
    [Id(1)] public Dictionary<string, ModerationEntry> Mutes { get; set; } = new();
    [Id(2)] public List<AuditEntry> Audit { get; set; } = new();
}

[GenerateSerializer, Immutable]
public sealed record ModerationView(
    [property: Id(0)] List<ModerationEntry> Bans,
    [property: Id(1)] List<ModerationEntry> Mutes,
    [property: Id(2)] List<AuditEntry> Audit);

public enum ModerationAction { Mute, Unmute, Ban, Unban, Kick }

/// <summary>The world's one list of mutes and bans with its audit log, in grain storage so every silo and restart sees it.</summary>
public interface IModerationGrain : IGrainWithIntegerKey
{
    /// <summary>Applies and records an action; false when there was nothing to undo (unmute of a name not muted).</summary>
    Task<bool> Apply(ModerationAction action, string name, string reason, string by);
    [ReadOnly] Task<bool> IsBanned(string name);
    [ReadOnly] Task<bool> IsMuted(string name);
    [ReadOnly] Task<ModerationView> GetView();
}
