namespace Tovalia.Shared.Localize;

/// <summary>
/// The localisation table in one language: Japanese key → text. Records are split at line
/// feeds only and fields at tabs; a record counts only with exactly four fields and not
/// starting with "//". Japanese returns every text unchanged without consulting the table.
/// </summary>
public sealed class LocalizeTable
{
    public const string ResourcePath = "Localize/LocalizeText";
    public const int Fields = 4;

    private readonly List<LocalizeCache> cacheList_ = new();
    private readonly Dictionary<string, LocalizeCache> byOriginal_ = new(StringComparer.Ordinal);

    public GameLanguage currentLanguage { get; }

    /// <summary>Records in table order.</summary>
    public IReadOnlyList<LocalizeCache> CacheList => cacheList_;

    /// <param name="text">the table's text, or null when the resource is missing (logged; every text stays Japanese)</param>
    public LocalizeTable(GameLanguage language, string? text, Action<string>? log = null)
    {
        currentLanguage = language;
        if (text is null)
        {
            (log ?? (line => System.Diagnostics.Trace.WriteLine(line)))($"Localize: resource \"{ResourcePath}\" not found; texts stay in Japanese");
            return;
        }
        LoadText(text);
    }

    /// <summary>Zero-based field that holds the text for a language.</summary>
    public static int ColumnFor(GameLanguage language) => language switch
    {
        GameLanguage.ChineseSimplified => 2,
        GameLanguage.ChineseTraditional => 3,
        _ => 1,
    };

    private void LoadText(string text)
    {
        int column = ColumnFor(currentLanguage);
        foreach (var line in text.Split('\n'))
        {
            var fields = line.Split('\t');
            if (fields.Length != Fields || line.StartsWith("//", StringComparison.Ordinal))
                continue;
            var cache = new LocalizeCache { Original = fields[0], Translation = fields[column] };
            cacheList_.Add(cache);
            byOriginal_.TryAdd(cache.Original, cache); // the first record of a key wins
        }
    }

    /// <summary>The first record whose key equals <paramref name="original"/> exactly, or null.</summary>
    public LocalizeCache? GetCache(string original) => byOriginal_.GetValueOrDefault(original);

    /// <summary>
    /// The text in the current language. Line breaks are removed for the lookup only, so a
    /// multi-line Japanese text matches its one-line record; without a record the text comes back as given.
    /// </summary>
    public string GetTranslate(string original)
    {
        if (currentLanguage == GameLanguage.Japanese)
            return original;
        var key = original.Replace("\n\r", "").Replace("\n", "").Replace("\r", "");
        return GetCache(key)?.Translation ?? original;
    }

    /// <summary>Translates and hands the result to <paramref name="action"/> at once, if one is given.</summary>
    public void SetTranslate(string original, Action<string>? action)
    {
        var text = GetTranslate(original);
        action?.Invoke(text);
    }
}
