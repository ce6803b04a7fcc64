using FontStashSharp;
using Microsoft.Xna.Framework;

namespace Tovalia.Engine;

/// <summary>
/// The font systems every label uses: Noto Sans JP, then SC, then TC chained as fallbacks, so Japanese,
/// Chinese and Latin text all render. Fonts load once, on first use; glyphs are rasterised per pixel size.
/// Measuring works without a GPU. When the font files are missing, sizes fall back to an estimate and
/// nothing is drawn.
/// </summary>
public static class UIFonts
{
    public static string[] RegularFiles = ["fonts/NotoSansJP-Regular", "fonts/NotoSansSC-Regular", "fonts/NotoSansTC-Regular"];
    public static string[] BoldFiles = ["fonts/NotoSansJP-Bold", "fonts/NotoSansSC-Regular", "fonts/NotoSansTC-Regular"];

    private static readonly Dictionary<string, byte[]?> bytes_ = new();
    private static FontSystem? regular_, bold_;
    private static bool regularTried_, boldTried_;

    public static FontSystem? Regular
    {
        get
        {
            if (!regularTried_) { regularTried_ = true; regular_ = Build(RegularFiles); }
            return regular_;
        }
    }

    public static FontSystem? Bold
    {
        get
        {
            if (!boldTried_) { boldTried_ = true; bold_ = Build(BoldFiles) ?? Regular; }
            return bold_;
        }
    }

    public static FontSystem? Get(bool bold) => bold ? Bold : Regular;

    /// <summary>A font at a whole pixel size (sizes are rounded so the glyph cache stays small).</summary>
    public static SpriteFontBase? Font(bool bold, float pixelSize)
        => Get(bold)?.GetFont(Math.Clamp(MathF.Round(pixelSize), 4, 400));

    /// <summary>Width of one line of text at a size (same units as the size).</summary>
    public static float MeasureWidth(string text, float size, bool bold = false)
    {
        if (text.Length == 0) return 0;
        var sys = Get(bold);
        if (sys is null) return Estimate(text, size);
        // Measure at a fixed raster size and scale, so layout is the same at every window size.
        const float reference = 64f;
        return sys.GetFont(reference).MeasureString(Drawable(text)).X * size / reference;
    }

    /// <summary>
    /// The text with every unpaired surrogate replaced by U+FFFD. The font library throws on one, and texts come
    /// from other players and the network; the text itself is returned when it has none (the usual case).
    /// </summary>
    public static string Drawable(string text)
    {
        int i = 0;
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (!char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            break;
        }
        if (i >= text.Length) return text;
        var chars = text.ToCharArray();
        for (int j = i; j < chars.Length; j++)
        {
            if (!char.IsSurrogate(chars[j])) continue;
            if (char.IsHighSurrogate(chars[j]) && j + 1 < chars.Length && char.IsLowSurrogate(chars[j + 1])) { j++; continue; }
            chars[j] = '\uFFFD';
        }
        return new string(chars);
    }

    /// <summary>Distance between lines: the font's line box (the size) with a little air.</summary>
    public static float LineHeight(float size) => size * 1.12f;

    private static float Estimate(string text, float size)
    {
        var w = 0f;
        foreach (var ch in text) w += ch < 0x2E80 ? 0.38f * size : 0.69f * size;
        return w;
    }

    private static FontSystem? Build(string[] files)
    {
        var system = new FontSystem(new FontSystemSettings { TextureWidth = 2048, TextureHeight = 2048 });
        var any = false;
        foreach (var f in files)
        {
            if (!bytes_.TryGetValue(f, out var data))
            {
                data = Assets.LoadBytes(f, ".ttf") ?? Assets.LoadBytes(f, ".otf");
                bytes_[f] = data;
                if (data is null) Log.Write($"Font {f} not found under {Assets.Root}");
            }
            if (data is null) continue;
            try
            {
                system.AddFont(data);
                any = true;
            }
            catch (Exception e)
            {
                Log.Write($"Font {f} could not be read: {e.Message}");
            }
        }
        return any ? system : null;
    }

    /// <summary>Forgets loaded fonts (after changing the file lists or the asset root).</summary>
    public static void Reset()
    {
        regular_ = bold_ = null;
        bytes_.Clear();
        regularTried_ = boldTried_ = false;
    }
}

/// <summary>Breaks text into lines that fit a width: at spaces for words, between any two CJK characters.</summary>
public static class TextWrap
{
    public static List<string> Lines(string text, float maxWidth, Func<string, float> measure, bool wrap)
    {
        var lines = new List<string>();
        foreach (var para in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap || maxWidth <= 0 || measure(para) <= maxWidth)
            {
                lines.Add(para);
                continue;
            }
            var line = "";
            foreach (var token in Tokens(para))
            {
                var candidate = line + token;
                if (line.Length == 0 || measure(candidate.TrimEnd()) <= maxWidth)
                {
                    line = candidate;
                    continue;
                }
                lines.Add(line.TrimEnd());
                line = token.TrimStart();
                // A single token wider than the line is cut by characters.
                while (line.Length > 1 && measure(line) > maxWidth)
                {
                    var n = line.Length - 1;
                    while (n > 1 && (char.IsLowSurrogate(line[n]) || measure(line[..n]) > maxWidth)) n--;
                    if (char.IsLowSurrogate(line[n])) break;   // one character wider than the line: it stands alone
                    lines.Add(line[..n]);
                    line = line[n..];
                }
            }
            lines.Add(line.TrimEnd());
        }
        return lines;
    }

    private static IEnumerable<string> Tokens(string s)
    {
        var i = 0;
        while (i < s.Length)
        {
            var start = i;
            // A surrogate pair is one character: never split between its halves.
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i += 2;
            else if (IsCjk(s[i])) { i++; while (i < s.Length && IsClosingPunct(s[i])) i++; }
            else
            {
                while (i < s.Length && s[i] != ' ' && !IsCjk(s[i]) && !char.IsSurrogate(s[i])) i++;
                while (i < s.Length && s[i] == ' ') i++;
                if (i == start) i++;
            }
            yield return s[start..i];
        }
    }

    private static bool IsCjk(char c) => c >= 0x2E80 && !char.IsSurrogate(c) && !(c >= 0xFF01 && c <= 0xFF5E && !IsClosingPunct(c));

    // Kept on the line before them (Japanese line-breaking rule of thumb).
    private static bool IsClosingPunct(char c) => "、。，．！？」』）】ー〜…!?,.".Contains(c);
}
