namespace Tovalia.Server.Common;

/// <summary>
/// Bounds how often one source writes a log line that a client can provoke: a few lines per window, then silence
/// until the next window, whose first line says how many were left out. Not thread-safe: one per grain or session.
/// </summary>
public sealed class LogThrottle(int linesPerWindow = 5, double windowSeconds = 10)
{
    private TimeSpan windowStart_ = TimeSpan.MinValue;
    private int written_;
    private int suppressed_;

    /// <summary>True when a line may be written now; <paramref name="suppressed"/> is how many were held back before it.</summary>
    public bool TryTake(TimeSpan now, out int suppressed)
    {
        if (windowStart_ == TimeSpan.MinValue || (now - windowStart_).TotalSeconds >= windowSeconds)
        {
            windowStart_ = now;
            written_ = 0;
        }
        if (written_ >= linesPerWindow)
        {
            suppressed_++;
            suppressed = 0;
            return false;
        }
        written_++;
        suppressed = suppressed_;
        suppressed_ = 0;
        return true;
    }

    /// <summary>Client text as a log shows it: at most <paramref name="max"/> characters, control characters escaped.</summary>
    public static string Clip(string? text, int max = 64)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new System.Text.StringBuilder(Math.Min(text.Length, max) + 16);
        foreach (char c in text.Length > max ? text[..max] : text)
            sb.Append(char.IsControl(c) ? $"\\u{(int)c:x4}" : c);
        if (text.Length > max) sb.Append($"… ({text.Length} chars)");
        return sb.ToString();
    }
}
