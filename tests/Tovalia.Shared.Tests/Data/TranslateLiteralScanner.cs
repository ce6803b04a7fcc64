using System.Text;
using System.Text.RegularExpressions;

namespace Tovalia.Shared.Tests.Data;

/// <summary>
/// Finds the Japanese string literals that source code hands straight to
/// SetTranslate/GetTranslate, so the localisation table can be checked against them.
/// </summary>
internal static partial class TranslateLiteralScanner
{
    // A regular or verbatim literal as the first argument of a translate call.
    [GeneratedRegex(@"\b(?:Set|Get)Translate\s*\(\s*(?<verbatim>@)?""(?<body>(?:[^""\\]|\\.|"""")*)""")]
    private static partial Regex CallRegex();

    [GeneratedRegex(@"[\p{IsHiragana}\p{IsKatakana}\p{IsCJKUnifiedIdeographs}]")]
    private static partial Regex JapaneseRegex();

    public static IEnumerable<string> Extract(string source)
    {
        foreach (Match m in CallRegex().Matches(source))
        {
            var body = m.Groups["body"].Value;
            var text = m.Groups["verbatim"].Success ? body.Replace("\"\"", "\"") : Unescape(body);
            if (JapaneseRegex().IsMatch(text))
                yield return text;
        }
    }

    /// <summary>The table key of a text: line breaks removed, as the lookup does.</summary>
    public static string Key(string text) => text.Replace("\n\r", "").Replace("\n", "").Replace("\r", "");

    private static string Unescape(string s)
    {
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] != '\\' || i + 1 >= s.Length)
            {
                sb.Append(s[i]);
                continue;
            }
            char c = s[++i];
            switch (c)
            {
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 't': sb.Append('\t'); break;
                case '0': sb.Append('\0'); break;
                case 'u' when i + 4 < s.Length:
                    sb.Append((char)Convert.ToInt32(s.Substring(i + 1, 4), 16));
                    i += 4;
                    break;
                default: sb.Append(c); break;
            }
        }
        return sb.ToString();
    }
}
