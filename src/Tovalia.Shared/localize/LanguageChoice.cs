namespace Tovalia.Shared.Localize;

/// <summary>
/// Which language the game shows: a "--lang" command-line option first, then the player's
/// saved setting, then the operating system's language.
/// </summary>
public static class LanguageChoice
{
    public const string CommandLineOption = "--lang";

    /// <summary>The values a player may choose, as written on the command line and in settings.</summary>
    public static IReadOnlyList<string> OverrideValues { get; } = ["ja", "en", "zh-Hans", "zh-Hant"];

    /// <summary>Maps "ja", "en", "zh-Hans" or "zh-Hant" (any case); null for anything else.</summary>
    public static GameLanguage? ParseOverride(string? value)
    {
        switch (value?.Trim().ToLowerInvariant())
        {
            case "ja": return GameLanguage.Japanese;
            case "en": return GameLanguage.English;
            case "zh-hans": return GameLanguage.ChineseSimplified;
            case "zh-hant": return GameLanguage.ChineseTraditional;
            default: return null;
        }
    }

    /// <summary>The text after "--lang" (or in "--lang=…"), or null when the option is absent.</summary>
    public static string? FindCommandLineValue(IReadOnlyList<string> args)
    {
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (a == CommandLineOption)
                return i + 1 < args.Count ? args[i + 1] : "";
            if (a.StartsWith(CommandLineOption + "=", StringComparison.Ordinal))
                return a[(CommandLineOption.Length + 1)..];
        }
        return null;
    }

    /// <summary>
    /// Language of a culture or POSIX locale name: "ja-JP", "zh_TW.UTF-8", "zh-Hant-HK", "fr_FR@euro", "C".
    /// </summary>
    public static GameLanguage FromCultureName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name))
            return GameLanguage.Unknown;
        var s = name.Trim();
        int cut = s.IndexOfAny(['.', '@']);
        if (cut >= 0)
            s = s[..cut];
        var parts = s.Replace('_', '-').ToLowerInvariant().Split('-', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
            return GameLanguage.Unknown;

        switch (parts[0])
        {
            case "ja": return GameLanguage.Japanese;
            case "en": return GameLanguage.English;
            case "zh":
                // Script wins over region; without either, Simplified is the common default.
                if (parts.Contains("hant")) return GameLanguage.ChineseTraditional;
                if (parts.Contains("hans")) return GameLanguage.ChineseSimplified;
                return parts.Any(p => p is "tw" or "hk" or "mo")
                    ? GameLanguage.ChineseTraditional
                    : GameLanguage.ChineseSimplified;
            case "fr": return GameLanguage.French;
            case "de": return GameLanguage.German;
            case "es": return GameLanguage.Spanish;
            case "it": return GameLanguage.Italian;
            case "pt": return GameLanguage.Portuguese;
            case "ru": return GameLanguage.Russian;
            case "ko": return GameLanguage.Korean;
            case "c" or "posix" or "iv" or "invariant": return GameLanguage.Unknown;
            default: return GameLanguage.Other;
        }
    }

    /// <summary>
    /// The operating system's language. On Linux and macOS the locale variables decide
    /// (LC_ALL, then LC_MESSAGES, then LANG, as the C library reads them); elsewhere, or when
    /// they name no language, the UI culture.
    /// </summary>
    public static GameLanguage DetectDevice(Func<string, string?> environment, string uiCultureName, bool useLocaleVariables)
    {
        if (useLocaleVariables)
        {
            foreach (var variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
            {
                var value = environment(variable);
                if (string.IsNullOrEmpty(value))
                    continue;
                var lang = FromCultureName(value);
                if (lang != GameLanguage.Unknown)
                    return lang;
                break; // "C" or "POSIX": the variable is set but names no language
            }
        }
        return FromCultureName(uiCultureName);
    }

    /// <summary>The language of this process: override from the command line, then settings, then the device.</summary>
    public static GameLanguage Resolve(
        IReadOnlyList<string> args,
        string? settingsValue,
        Func<string, string?> environment,
        string uiCultureName,
        bool useLocaleVariables,
        Action<string>? log = null)
    {
        var fromArgs = FindCommandLineValue(args);
        if (fromArgs is not null)
        {
            if (ParseOverride(fromArgs) is { } chosen)
                return chosen;
            log?.Invoke($"Localize: unknown language \"{fromArgs}\" on the command line; expected one of {string.Join(", ", OverrideValues)}");
        }
        if (!string.IsNullOrWhiteSpace(settingsValue))
        {
            if (ParseOverride(settingsValue) is { } chosen)
                return chosen;
            log?.Invoke($"Localize: unknown language \"{settingsValue}\" in settings; expected one of {string.Join(", ", OverrideValues)}");
        }
        return DetectDevice(environment, uiCultureName, useLocaleVariables);
    }

    /// <summary><see cref="Resolve"/> with this process's environment and UI culture.</summary>
    public static GameLanguage ResolveForProcess(IReadOnlyList<string> args, string? settingsValue, Action<string>? log = null) =>
        Resolve(args, settingsValue, Environment.GetEnvironmentVariable,
            System.Globalization.CultureInfo.CurrentUICulture.Name,
            useLocaleVariables: !OperatingSystem.IsWindows(), log);
}
