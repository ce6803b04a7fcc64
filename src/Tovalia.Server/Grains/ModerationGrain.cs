/*
 * Applies mutes and bans to persisted dictionaries and answers lookups from the same in-memory
 * state. Apply changes a dictionary, appends to the audit log and stores the whole state in one
 * write, while the queries only read. Names pass through NameGrain.Normalise on both paths, so a
 * lookup finds what Apply stored.
 */
using Orleans;
using Orleans.Runtime;
using Orleans.Placement;
using Tovalia.Server.Model;

namespace Tovalia.Server.Grains;

[Immovable]
public sealed class ModerationGrain([PersistentState("moderation", StorageNames.Main)] IPersistentState<ModerationState> state)
    : Grain, IModerationGrain
{
    /// <summary>The audit log keeps this many latest actions; older ones are dropped with their storage cost.</summary>
    public const int AuditLimit = 2000;

    public async Task<bool> Apply(ModerationAction action, string name, string reason, string by)
    {
        var key = NameGrain.Normalise(name);
        var s = state.State;
        var entry = new ModerationEntry(name, reason, by, DateTime.UtcNow);
        // Only a removal that finds no key gives false. An action without an arm of its own
        // touches neither dictionary but is still audited and stored.
        bool changed = action switch
        {
            ModerationAction.Mute => Set(s.Mutes, key, entry),
            ModerationAction.Ban => Set(s.Bans, key, entry),
            ModerationAction.Unmute => s.Mutes.Remove(key),
            ModerationAction.Unban => s.Bans.Remove(key),
            _ => true,
        };
        if (!changed) return false;
        s.Audit.Add(new AuditEntry(entry.AtUtc, by, action.ToString().ToLowerInvariant(), name, reason));
        // Add appends, so the oldest entries are at the front: at 2001 entries, one goes.
        if (s.Audit.Count > AuditLimit) s.Audit.RemoveRange(0, s.Audit.Count - AuditLimit);
        await state.WriteStateAsync();
        return true;
    }

    private static bool Set(Dictionary<string, ModerationEntry> map, string key, ModerationEntry entry)
    {
        // Overwrites, so repeating a ban replaces its reason, author and time.
        map[key] = entry;
        return true;
    }

    public Task<bool> IsBanned(string name) => Task.FromResult(state.State.Bans.ContainsKey(NameGrain.Normalise(name)));

    public Task<bool> IsMuted(string name) => Task.FromResult(state.State.Mutes.ContainsKey(NameGrain.Normalise(name)));

    public Task<ModerationView> GetView() => Task.FromResult(new ModerationView(
        state.State.Bans.Values.OrderBy(e => e.AtUtc).ToList(),
        state.State.Mutes.Values.OrderBy(e => e.AtUtc).ToList(),
        state.State.Audit.ToList()));
}
