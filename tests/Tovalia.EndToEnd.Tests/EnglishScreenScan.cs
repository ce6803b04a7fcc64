using System.Text.RegularExpressions;

namespace Tovalia.EndToEnd.Tests;

/// <summary>
/// Reads the texts a smoke run in English drew beside each screenshot (<c>--lang en --dump-texts</c>) and finds the
/// fixed texts left in Japanese. Player and server texts are excepted: the character's name and whatever the
/// script typed (sign texts, town and skill names) may be Japanese on purpose.
/// </summary>
public static partial class EnglishScreenScan
{
    public static readonly string[] Args = ["--lang", "en", "--dump-texts"];

    // Kana, CJK ideographs, CJK punctuation and full-width forms: none belongs in an English fixed text.
    [GeneratedRegex(@"[\u3000-\u303F\u3040-\u30FF\u4E00-\u9FFF\uFF01-\uFF60]")]
    private static partial Regex Japanese();

    /// <summary>"shot: text" for every drawn text with a Japanese character that is no player or server text.</summary>
    public static List<string> JapaneseFixedTexts(string outDir, string scriptName, params string[] playerTexts)
    {
        var script = File.ReadAllLines(Path.Combine(SmokeRun.RepoRoot, "tools", "smoke", scriptName + ".txt"));
        var excepted = script.Select(l => l.Trim())
            .Where(l => l.StartsWith("type ", StringComparison.Ordinal))
            .Select(l => l["type ".Length..].Trim())
            .Concat(playerTexts)
            .Where(t => t.Length > 0)
            .ToList();
        var found = new List<string>();
        foreach (var file in Directory.GetFiles(outDir, "*.texts.txt").Order(StringComparer.Ordinal))
        {
            var shot = Path.GetFileName(file)[..^".texts.txt".Length];
            foreach (var text in File.ReadAllLines(file).Distinct())
                if (Japanese().IsMatch(text) && !excepted.Any(e => text.Contains(e, StringComparison.Ordinal)))
                    found.Add($"{shot}: {text}");
        }
        return found;
    }

    /// <summary>Fails unless every screenshot has its text list and none of them holds a Japanese fixed text.</summary>
    public static void AssertEnglish(string outDir, string scriptName, params string[] playerTexts)
    {
        var shots = Directory.GetFiles(outDir, "*.png");
        Assert.NotEmpty(shots);
        foreach (var png in shots)
            Assert.True(File.Exists(Path.ChangeExtension(png, ".texts.txt")), $"no text list beside {Path.GetFileName(png)}");
        var left = JapaneseFixedTexts(outDir, scriptName, playerTexts);
        Assert.True(left.Count == 0, $"{scriptName}: Japanese fixed texts on English screens:\n" + string.Join("\n", left));
    }
}
