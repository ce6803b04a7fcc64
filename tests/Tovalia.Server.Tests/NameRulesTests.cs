/*
 * Exercises the text rules for player names and chat lines by calling them directly, without a
 * server. NameRules.Check gives a name its verdict, NameRules.SkeletonKey reduces look-alike names
 * to one key, and ChatRules.Clean strips a chat line instead of refusing it. The first test checks
 * the Unicode tables, so that missing data shows up there and not just as odd verdicts elsewhere.
 */
using System.Text;
using Tovalia.Server.World;

namespace Tovalia.Server.Tests;

/// <summary>Names that draw as what they show, look-alikes found by their skeleton, and chat lines made visible.</summary>
public sealed class NameRulesTests
{
    [Fact]
    public void The_shipped_Unicode_data_is_loaded()
    {
        var t = UnicodeTables.Shared;
        // Lower bounds and not exact counts: newer Unicode data still passes, while an empty or
        // cut-off table fails.
        Assert.True(t.ScriptRanges > 900 && t.ConfusableCount > 6000, $"{t.ScriptRanges} script ranges, {t.ConfusableCount} confusables");
        Assert.Equal(["Latin", "Hiragana", "Katakana", "Han", "Cyrillic", "Common", "Inherited", "Unknown"],
            new[] { 'A', 'あ', 'ア', '漢', 'Я', '1', '\u0301', '\uFFFF' }.Select(c => t.ScriptOf(c)));
        // U+E0041 lies beyond the 16-bit range, so the lookup has to take whole code points. The
        // plain letter guards against a table that calls everything ignorable.
        Assert.True(t.IsDefaultIgnorable(0x200B) && t.IsDefaultIgnorable(0xE0041) && !t.IsDefaultIgnorable('a'));
    }

    /// <summary>
    /// The first entry of each row is just a label for the failure message. Digits and the long
    /// vowel mark do not count as a further script, and Latin may stand beside kana and Han, but a
    /// single Cyrillic letter among Latin or Japanese ones is refused.
    /// </summary>
    public static TheoryData<string, string, NameVerdict> Names => new()
    {
        { "Japanese", "山田タロウ", NameVerdict.Ok },
        { "Japanese with digits and a long vowel mark", "ゆーき123", NameVerdict.Ok },
        { "Japanese and Latin", "Taroの家", NameVerdict.Ok },
        { "Chinese", "李小龙", NameVerdict.Ok },
        { "Latin with an accent", "Tarō", NameVerdict.Ok },
        { "full-width Latin", "ＡＢＣ", NameVerdict.Ok },
        { "one other script", "Иван", NameVerdict.Ok },
        { "zero-width space", "Bob\u200B", NameVerdict.Invisible },
        { "left-to-right mark", "Bob\u200E", NameVerdict.Invisible },
        { "right-to-left override", "\u202EboB", NameVerdict.Invisible },
        { "tag character", "Bob\U000E0041", NameVerdict.Invisible },
        { "soft hyphen", "Bo\u00ADb", NameVerdict.Invisible },
        { "zero-width joiner", "A\u200DB", NameVerdict.Invisible },
        { "private use", "\uE000Bob", NameVerdict.Invisible },
        { "Latin with one Cyrillic letter", "B\u043Eb", NameVerdict.MixedScripts },
        { "Latin and Greek", "Alice\u03B1", NameVerdict.MixedScripts },
        { "Japanese and Cyrillic", "タロウЯ", NameVerdict.MixedScripts },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Names_are_checked(string why, string name, NameVerdict verdict) =>
        Assert.True(verdict == NameRules.Check(name), $"{why}: {NameRules.Check(name)}");

    /// <summary>
    /// Keys may merge characters of different length, as with "m" and "rn", so they cannot be
    /// compared by position. The two false rows guard against a key so coarse that ordinary names
    /// collide.
    /// </summary>
    public static TheoryData<string, string, bool> Pairs => new()
    {
        { "Bob", "B\u043Eb", true },            // Cyrillic о
        { "admin", "\u0430dmin", true },        // Cyrillic а
        { "BILL", "B1LL", true },
        { "Il", "ll", true },
        { "m", "rn", true },
        { "ABC", "ＡＢＣ", true },
        { "\u00E9", "e\u0301", true },
        { "Tom", "Tim", false },
        { "山田", "山本", false },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Look_alikes_share_a_skeleton_key(string a, string b, bool same) =>
        Assert.Equal(same, NameRules.SkeletonKey(a) == NameRules.SkeletonKey(b));

    /// <summary>
    /// Of 39 stacked marks the first three stay and the base letter and the "!" survive. Both
    /// spellings of é come through as typed, so cleaning does not normalise. A line of nothing but
    /// invisible characters becomes empty.
    /// </summary>
    public static TheoryData<string, string, string> ChatLines => new()
    {
        { "plain Japanese", "こんにちは、世界！", "こんにちは、世界！" },
        { "zero-width and bidi marks", "a\u200Bb\u200E\u202Ec\u2066d", "abcd" },
        { "tag characters", "hi\U000E0068\U000E0069", "hi" },
        { "an accent", "caf\u00E9 cafe\u0301", "caf\u00E9 cafe\u0301" },
        { "39 stacked combining marks", "Z" + new string('\u0336', 39) + "!", "Z\u0336\u0336\u0336!" },
        { "only invisible", "\u200B\u200C", "" },
    };

    /// <summary>
    /// The failure message lists code points in hex, because the characters at issue would not show
    /// in plain text.
    /// </summary>
    [Theory]
    [MemberData(nameof(ChatLines))]
    public void Chat_lines_lose_invisible_characters_and_long_combining_runs(string why, string line, string shown) =>
        Assert.True(shown == ChatRules.Clean(line), why + ": " + string.Join(" ", ChatRules.Clean(line).EnumerateRunes().Select(r => r.Value.ToString("X4"))));

    [Fact]
    public void Every_character_a_clean_chat_line_keeps_is_visible()
    {
        var all = new StringBuilder();
        // Samples every seventh code point from the space up to U+2FFFF, about 28,000 in all.
        // Surrogates are left out because ConvertFromUtf32 throws on them.
        for (int cp = 0x20; cp < 0x30000; cp += 7)
            if (cp is < 0xD800 or > 0xDFFF) all.Append(char.ConvertFromUtf32(cp));
        foreach (var rune in ChatRules.Clean(all.ToString()).EnumerateRunes())
            Assert.False(NameRules.IsInvisible(rune, UnicodeTables.Shared), rune.Value.ToString("X4"));
    }
}
