/*
 * Groups bans, mutes and the audit list for the console, which serialises it whole and shows Audit
 * in reverse.
 */
using Orleans;

namespace Tovalia.Server.Model;

[GenerateSerializer, Immutable, Alias("Tovalia.Server.Grains.ModerationView")]
public sealed record ModerationView(
    [property: Id(0)] List<ModerationEntry> Bans,
    [property: Id(1)] List<ModerationEntry> Mutes,
    [property: Id(2)] List<AuditEntry> Audit);
