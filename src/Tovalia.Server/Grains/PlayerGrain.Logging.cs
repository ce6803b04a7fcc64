using Microsoft.Extensions.Logging;
using Tovalia.Server.Common;

namespace Tovalia.Server.Grains;

// Every line a player grain writes is provoked by its client's requests, so they share one rate bound: a client
// cannot grow the log faster than a few lines per window, however many refusals it collects.
public sealed partial class PlayerGrain
{
    private readonly LogThrottle log_ = new();

    private bool MayLog()
    {
        if (!log_.TryTake(clock_.Elapsed, out int suppressed)) return false;
        if (suppressed > 0) logger.LogInformation("Player {Player}: {Count} log lines left out", Uuid, suppressed);
        return true;
    }

    /// <summary>A client's list as a log shows it: the first few entries and the count.</summary>
    private static string Few<T>(IReadOnlyCollection<T> items, int max = 8) =>
        items.Count <= max ? string.Join(", ", items) : string.Join(", ", items.Take(max)) + $", … ({items.Count} in all)";
}
