using Microsoft.Extensions.Logging;
using Tovalia.Server.Model;
using Tovalia.Server.World;

namespace Tovalia.Server.Grains;

// Felled generated resources grow back where the generator put them, so the land around the start does not run
// out of wood and stone for good. Only the generator's own objects regrow, and only on ground nobody has changed
// or built on since: whatever a player did with the tile wins.
public sealed partial class RegionGrain
{
    private WorldGenerator? generator_;
    private DateTime nextRegrowth_ = DateTime.MaxValue;

    private void StartRegrowth() =>
        nextRegrowth_ = state.State.Regrowths.Count == 0 ? DateTime.MaxValue : state.State.Regrowths.Min(r => r.DueUtc);

    /// <summary>Called with the state about to be written, so the regrowth is stored with the felling.</summary>
    private void ScheduleRegrowth(FieldObjectState felled)
    {
        if (felled.OwnerUuid != 0 || generator_?.ResourceAt(felled.X, felled.Y) is not { } kind || kind.ObjectId != felled.ObjectId)
            return;
        var due = DateTime.UtcNow + regrowth.Pick(Random.Shared);
        state.State.Regrowths.RemoveAll(r => r.X == felled.X && r.Y == felled.Y);
        state.State.Regrowths.Add(new RegrowthState(felled.X, felled.Y, due));
        if (due < nextRegrowth_) nextRegrowth_ = due;
    }

    private async Task RegrowDueAsync()
    {
        var now = DateTime.UtcNow;
        if (now < nextRegrowth_ || generator_ is not { } generator) return;

        var grow = new List<(int X, int Y, ResourceKind Kind)>();
        var keep = new List<RegrowthState>();
        foreach (var r in state.State.Regrowths)
        {
            if (r.DueUtc > now)
            {
                keep.Add(r);
                continue;
            }
            var kind = generator.ResourceAt(r.X, r.Y);
            bool groundUnchanged = tiles_.TryGetValue((r.X, r.Y), out var tile) && tile == generator.TileAt(r.X, r.Y);
            if (kind is null || !groundUnchanged || objects_.ContainsKey((r.X, r.Y)))
                continue;   // built on, dug up or otherwise claimed: nothing grows back
            if (players_.Values.Contains((r.X, r.Y)))
            {
                // Nothing grows under someone's feet; try again a little later.
                keep.Add(r with { DueUtc = now + TimeSpan.FromSeconds(RegrowthSettings.RetrySeconds) });
                continue;
            }
            grow.Add((r.X, r.Y, kind));
        }

        if (grow.Count > 0)
        {
            int first = await uuids.BlockAsync(grow.Count);
            for (int i = 0; i < grow.Count; i++)
            {
                var (x, y, kind) = grow[i];
                var obj = new FieldObjectState(first + i, kind.ObjectId, x, y, kind.Hp, "", 0, 0);
                objects_[(x, y)] = obj;
                objectTiles_[obj.Uuid] = (x, y);
                state.State.Objects.Add(obj);
                pendingObjects_.Add(obj);
            }
        }
        state.State.Regrowths = keep;
        nextRegrowth_ = keep.Count == 0 ? DateTime.MaxValue : keep.Min(r => r.DueUtc);
        await state.WriteStateAsync();
        if (grow.Count > 0) logger.LogDebug("Region {Key}: {Count} resource(s) grew back", key_, grow.Count);
    }
}
