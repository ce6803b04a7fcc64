/*
 * Covers the tab-separated translation table and the choice of the language to read from it.
 * LocalizeTable parses the text once for a given language and then answers lookups keyed by the
 * Japanese original. LanguageChoice turns a culture name into a GameLanguage, and Resolve walks
 * through several sources until one gives a usable language. Both report problems through a log
 * callback and fall back instead of throwing.
 */
using Tovalia.Shared.Localize;

namespace Tovalia.Shared.Tests.Data;

public class LocalizeTableTests
{
    /// <summary>
    /// Fields are the Japanese key, English, simplified and traditional Chinese. Besides good
    /// records there are two comment lines, a record with five fields, a repeated key, a record
    /// with empty translations and an empty line.
    /// </summary>
    private const string Table =
        "// 日本語\tEnglish\t简体中文\t繁體中文\n" +
        "はい\tYes\t是\t是的\n" +
        "街の名前を入力してください\tEnter a town name\t请输入城镇名称\t請輸入城鎮名稱\n" +
        "五つ\tfive\tfields\there\textra\n" +
        "//無視\tIgnored\t忽略\t忽略\n" +
        "はい\tSecond\t第二\t第二\n" +
        "空\t\t\t\n" +
        "\n";

    /// <summary>
    /// Keys in the table hold no line breaks, so the three town-name rows match only once the
    /// breaks are removed. When nothing matches, the caller gets the original text back with its
    /// breaks.
    /// </summary>
    [Theory]
    [InlineData(GameLanguage.English, "はい", "Yes")]
    [InlineData(GameLanguage.French, "はい", "Yes")]              // every other language reads English
    [InlineData(GameLanguage.Unknown, "はい", "Yes")]
    [InlineData(GameLanguage.ChineseSimplified, "はい", "是")]
    [InlineData(GameLanguage.ChineseTraditional, "はい", "是的")]
    [InlineData(GameLanguage.Japanese, "はい", "はい")]
    [InlineData(GameLanguage.Japanese, "空", "空")]               // the table is never consulted in Japanese
    [InlineData(GameLanguage.English, "空", "")]                  // an empty language field yields empty text
    [InlineData(GameLanguage.English, "五つ", "五つ")]             // 5-field record ignored
    [InlineData(GameLanguage.English, "//無視", "//無視")]          // comment record ignored
    [InlineData(GameLanguage.English, "街の名前を\n入力してください", "Enter a town name")]
    [InlineData(GameLanguage.English, "街の名前を\r\n入力してください", "Enter a town name")]
    [InlineData(GameLanguage.English, "街の名前を\n\r入力してください", "Enter a town name")]
    [InlineData(GameLanguage.English, "記録\nなし", "記録\nなし")]   // no record: line breaks kept
    public void GetTranslate(GameLanguage language, string original, string expected)
    {
        var table = new LocalizeTable(language, Table);
        Assert.Equal(expected, table.GetTranslate(original));
    }

    [Fact]
    public void Records_in_order_first_key_wins()
    {
        var table = new LocalizeTable(GameLanguage.English, Table);
        // The repeated key stays in the list as a second entry, but lookups stop at the first one
        // and give Yes, not Second.
        Assert.Equal(["はい", "街の名前を入力してください", "はい", "空"], table.CacheList.Select(c => c.Original));
        Assert.Equal("Yes", table.GetCache("はい")?.Translation);
        Assert.Null(table.GetCache("街の名前を\n入力してください")); // GetCache matches exactly; only GetTranslate strips
    }

    [Fact]
    public void Carriage_return_stays_in_last_field()
    {
        // Records end at the line feed alone, so the carriage return belongs to the fourth field.
        // Traditional Chinese reads that field, which is why it is the language used here.
        var table = new LocalizeTable(GameLanguage.ChineseTraditional, "はい\tYes\t是\t是的\r\n");
        Assert.Equal("是的\r", table.GetTranslate("はい"));
    }

    [Fact]
    public void SetTranslate_invokes_callback_at_once_and_tolerates_none()
    {
        var table = new LocalizeTable(GameLanguage.English, Table);
        string? got = null;
        // The check on the next line holds only because the callback runs before SetTranslate
        // returns.
        table.SetTranslate("はい", t => got = t);
        Assert.Equal("Yes", got);
        table.SetTranslate("はい", null);
    }

    [Fact]
    public void Missing_table_logs_and_returns_japanese()
    {
        var log = new List<string>();
        // A null table is allowed: it is logged once and each lookup then returns its original.
        var table = new LocalizeTable(GameLanguage.English, null, log.Add);
        Assert.Equal("はい", table.GetTranslate("はい"));
        Assert.Single(log);
    }
}

public class LanguageChoiceTests
{
    [Theory]
    [InlineData("ja-JP", GameLanguage.Japanese)]
    [InlineData("ja_JP.UTF-8", GameLanguage.Japanese)]
    [InlineData("en-US", GameLanguage.English)]
    [InlineData("fr_FR@euro", GameLanguage.French)]
    [InlineData("zh-CN", GameLanguage.ChineseSimplified)]
    [InlineData("zh_SG.UTF-8", GameLanguage.ChineseSimplified)]
    [InlineData("zh", GameLanguage.ChineseSimplified)]
    [InlineData("zh-Hans-HK", GameLanguage.ChineseSimplified)]
    [InlineData("zh-TW", GameLanguage.ChineseTraditional)]
    [InlineData("zh_HK.UTF-8", GameLanguage.ChineseTraditional)]
    [InlineData("zh-Hant", GameLanguage.ChineseTraditional)]
    [InlineData("nl-NL", GameLanguage.Other)]
    [InlineData("C", GameLanguage.Unknown)]
    [InlineData("POSIX", GameLanguage.Unknown)]
    [InlineData("", GameLanguage.Unknown)]
    [InlineData(null, GameLanguage.Unknown)]
    public void Culture_names(string? name, GameLanguage expected) =>
        Assert.Equal(expected, LanguageChoice.FromCultureName(name));

    /// <summary>
    /// Sources are tried in the order of the columns and the first usable one wins. A bad or
    /// missing value only passes the choice on: klingon falls through to the settings, and xx in
    /// the settings falls through to LANG. With the locale variables switched off, zh_TW in LANG is
    /// ignored and the UI culture decides.
    /// </summary>
    [Theory]
    // args, settings, LC_ALL, LANG, ui culture, locale variables used, expected
    [InlineData("--lang ja", "en", null, "en_US.UTF-8", "en-US", true, GameLanguage.Japanese)]
    [InlineData("--lang=zh-Hant", null, null, null, "en-US", true, GameLanguage.ChineseTraditional)]
    [InlineData("--lang ZH-HANS", null, null, null, "", true, GameLanguage.ChineseSimplified)]
    [InlineData("--lang klingon", "en", null, "ja_JP.UTF-8", "", true, GameLanguage.English)] // bad option: settings next
    [InlineData("--lang", null, null, "ja_JP.UTF-8", "", true, GameLanguage.Japanese)]        // option without value
    [InlineData("", "zh-Hant", null, "ja_JP.UTF-8", "", true, GameLanguage.ChineseTraditional)]
    [InlineData("", "xx", null, "ja_JP.UTF-8", "", true, GameLanguage.Japanese)]
    [InlineData("", null, "fr_FR.UTF-8", "ja_JP.UTF-8", "", true, GameLanguage.French)]       // LC_ALL beats LANG
    [InlineData("", null, null, "zh_TW.UTF-8", "en-US", true, GameLanguage.ChineseTraditional)]
    [InlineData("", null, null, "C", "ja-JP", true, GameLanguage.Japanese)]                   // C locale: UI culture
    [InlineData("", null, null, "zh_TW.UTF-8", "ja-JP", false, GameLanguage.Japanese)]        // Windows: UI culture only
    public void Resolve_order(string args, string? settings, string? lcAll, string? lang, string ui, bool posix, GameLanguage expected)
    {
        // Handing the variables over through a lookup keeps the machine's real locale out of the
        // result. Null stands for a variable that is not set.
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LANG"] = lang };
        var log = new List<string>();
        // Removing empty entries turns an empty args string into no arguments at all, where a
        // plain split would pass one empty argument.
        var result = LanguageChoice.Resolve(
            args.Split(' ', StringSplitOptions.RemoveEmptyEntries), settings,
            v => env.GetValueOrDefault(v), ui, posix, log.Add);
        Assert.Equal(expected, result);
    }

    [Fact]
    public void Unknown_override_is_logged()
    {
        var log = new List<string>();
        LanguageChoice.Resolve(["--lang", "xx"], "yy", _ => null, "en-US", true, log.Add);
        // One message for the bad option and one for the bad setting. The UI culture that finally
        // decides adds none.
        Assert.Equal(2, log.Count);
        Assert.All(log, l => Assert.Contains("zh-Hans", l));
    }
}
