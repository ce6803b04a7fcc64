using Orleans;
using Orleans.Concurrency;
using Tovalia.Server.Model;

namespace Tovalia.Server.Grains;

[GenerateSerializer]
public sealed class ModerationState
{
    /// <summary>Keyed by the normalised name (<see cref="NameGrain.Normalise"/>).</summary>
    [Id(0)] public Dictionary<string, ModerationEntry> Bans { get; set; } = new();
    [Id(1)] public Dictionary<string, ModerationEntry> Mutes { get; set; } = new();
    [Id(2)] public List<AuditEntry> Audit { get; set; } = new();
}

/// <summary>The world's one list of mutes and bans with its audit log, in grain storage so every silo and restart sees it.</summary>
public interface IModerationGrain : IGrainWithIntegerKey
{
    /// <summary>Applies and records an action; false when there was nothing to undo (unmute of a name not muted).</summary>
    Task<bool> Apply(ModerationAction action, string name, string reason, string by);
    [ReadOnly] Task<bool> IsBanned(string name);
    [ReadOnly] Task<bool> IsMuted(string name);
    [ReadOnly] Task<ModerationView> GetView();
}
