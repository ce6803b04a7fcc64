using System.Globalization;
using System.Text;

namespace Tovalia.Server.World;

/// <summary>
/// A chat line as others read it: characters that draw as nothing or reorder the line (the same ones a name may not
/// hold) are removed, and a run of combining marks on one character is cut to a few, so no line draws over its
/// neighbours.
/// </summary>
public static class ChatRules
{
    /// <summary>Enough for stacked accents in real writing (Vietnamese takes two).</summary>
    public const int MaxCombiningRun = 3;

    public static string Clean(string? text, UnicodeTables? tables = null)
    {
        if (string.IsNullOrEmpty(text)) return "";
        tables ??= UnicodeTables.Shared;
        var sb = new StringBuilder(text.Length);
        int run = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (NameRules.IsInvisible(rune, tables)) continue;
            bool combining = Rune.GetUnicodeCategory(rune) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark
                or UnicodeCategory.SpacingCombiningMark;
            run = combining ? run + 1 : 0;
            if (run > MaxCombiningRun) continue;
            sb.Append(rune.ToString());
        }
        return sb.ToString();
    }
}
