using System.Text;

namespace Network;

/// <summary>
/// The last short text this thread decoded, with its bytes: a list of signs, names or chat lines often repeats one
/// text, and the same bytes then give the same string instance instead of a new decode and allocation.
/// </summary>
internal static class RecentText
{
    private const int MaxBytes = 64;

    [ThreadStatic] private static byte[]? bytes_;
    [ThreadStatic] private static int length_;
    [ThreadStatic] private static string? text_;

    public static string Decode(ReadOnlySpan<byte> utf8)
    {
        if (utf8.Length > MaxBytes) return Encoding.UTF8.GetString(utf8);
        var last = bytes_;
        if (last is not null && text_ is { } text && length_ == utf8.Length && utf8.SequenceEqual(last.AsSpan(0, length_)))
            return text;
        var decoded = Encoding.UTF8.GetString(utf8);
        last ??= bytes_ = new byte[MaxBytes];
        utf8.CopyTo(last);
        length_ = utf8.Length;
        text_ = decoded;
        return decoded;
    }
}
