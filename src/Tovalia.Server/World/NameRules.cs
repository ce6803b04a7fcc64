using System.Globalization;
using System.Text;

namespace Tovalia.Server.World;

/// <summary>Why a character name is refused.</summary>
public enum NameVerdict
{
    Ok,
    /// <summary>Default-ignorable, format (bidi marks and controls included), control, private-use or unassigned characters.</summary>
    Invisible,
    /// <summary>Scripts mixed beyond what one writing system's names use.</summary>
    MixedScripts,
}

/// <summary>
/// What a character name may be made of and when two names are the same. A name draws as what it shows, so
/// nothing invisible is allowed; it is written in one script, or in the combinations a Japanese, Chinese or Korean
/// name takes with Latin (UTS #39 "highly restrictive"); and it is unique by its confusable skeleton, so a look-alike
/// of a taken name is taken too.
/// </summary>
public static class NameRules
{
    private static readonly string[][] AllowedMixes =
    [
        ["Latin", "Han", "Hiragana", "Katakana"],
        ["Latin", "Han", "Bopomofo"],
        ["Latin", "Han", "Hangul"],
    ];

    public static NameVerdict Check(string name, UnicodeTables? tables = null)
    {
        tables ??= UnicodeTables.Shared;
        var scripts = new HashSet<string>();
        foreach (var rune in name.Normalize(NormalizationForm.FormKC).EnumerateRunes())
        {
            if (IsInvisible(rune, tables)) return NameVerdict.Invisible;
            string script = tables.ScriptOf(rune.Value);
            if (script == UnicodeTables.Unknown) return NameVerdict.Invisible;
            if (script is not ("Common" or "Inherited")) scripts.Add(script);
        }
        if (scripts.Count <= 1 || AllowedMixes.Any(mix => scripts.IsSubsetOf(mix))) return NameVerdict.Ok;
        return NameVerdict.MixedScripts;
    }

    /// <summary>Characters that draw as nothing, or change how their neighbours draw.</summary>
    public static bool IsInvisible(Rune rune, UnicodeTables tables)
    {
        if (tables.IsDefaultIgnorable(rune.Value)) return true;
        return Rune.GetUnicodeCategory(rune) is UnicodeCategory.Format or UnicodeCategory.Control or UnicodeCategory.PrivateUse
            or UnicodeCategory.OtherNotAssigned or UnicodeCategory.Surrogate or UnicodeCategory.LineSeparator
            or UnicodeCategory.ParagraphSeparator;
    }

    /// <summary>UTS #39 skeleton: decomposed, each character replaced by its prototype, decomposed again.</summary>
    public static string Skeleton(string text, UnicodeTables? tables = null)
    {
        tables ??= UnicodeTables.Shared;
        var sb = new StringBuilder(text.Length);
        foreach (var rune in text.Normalize(NormalizationForm.FormD).EnumerateRunes())
        {
            if (tables.Prototype(rune.Value) is { } prototype) sb.Append(prototype);
            else sb.Append(rune.ToString());
        }
        return sb.ToString().Normalize(NormalizationForm.FormD);
    }

    /// <summary>The name index key all look-alikes of a name share: compatibility-folded, skeleton, upper case.</summary>
    public static string SkeletonKey(string name, UnicodeTables? tables = null) =>
        "~" + Skeleton(name.Normalize(NormalizationForm.FormKC), tables).ToUpperInvariant();
}
