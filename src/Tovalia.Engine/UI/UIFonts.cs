using FontStashSharp;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;

namespace Tovalia.Engine;

/// <summary>
/// The font systems every label uses: Noto Sans JP, then SC, then TC chained as fallbacks, so Japanese,
/// Chinese and Latin text all render. The first font of each system loads on first use; the fallbacks load only
/// when a character needs them, and one copy of each serves both systems. Glyphs are rasterised per pixel size
/// onto atlas pages of <see cref="AtlasPageSize"/> pixels, a new page when one fills.
/// Measuring works without a GPU. When the font files are missing, sizes fall back to an estimate and
/// nothing is drawn.
/// </summary>
public static class UIFonts
{
    public static string[] RegularFiles = ["fonts/NotoSansJP-Regular", "fonts/NotoSansSC-Regular", "fonts/NotoSansTC-Regular"];
    public static string[] BoldFiles = ["fonts/NotoSansJP-Bold", "fonts/NotoSansSC-Regular", "fonts/NotoSansTC-Regular"];

    /// <summary>
    /// Side of a glyph atlas page. A page costs its whole size from its creation (1 MB at 512, 4 MB at 1024, in
    /// process memory under a software GL driver), and a minute on the field fills under a sixth of a 512 page per
    /// font system; screens with more distinct glyphs get a second page, not a larger first one.
    /// </summary>
    public const int AtlasPageSize = 512;

    // Fallback files read so far (null: missing or unreadable), one native copy each for every font system.
    private static readonly Dictionary<string, IFontSource?> fallbacks_ = new();
    private static FontSystem? regular_, bold_;
    private static bool regularTried_, boldTried_;
    // Fonts are the process's, read once for worlds that may lay out text side by side on other threads.
    private static readonly object gate_ = new();

    public static FontSystem? Regular
    {
        get
        {
            lock (gate_)
            {
                if (!regularTried_) { regular_ = Build(RegularFiles); regularTried_ = true; }
                return regular_;
            }
        }
    }

    public static FontSystem? Bold
    {
        get
        {
            lock (gate_)
            {
                if (!boldTried_) { bold_ = Build(BoldFiles) ?? Regular; boldTried_ = true; }
                return bold_;
            }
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
        // Measure at a fixed raster size and scale, so layout is the same at every window size. The glyph cache fills
        // as it measures and is not safe from two threads, and headless worlds lay out side by side.
        const float reference = 64f;
        var drawable = Drawable(text);
        lock (gate_) return sys.GetFont(reference).MeasureString(drawable).X * size / reference;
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
        if (files.Length == 0) return null;
        // The first font answers the metrics of every size, so it loads now; a system without it draws nothing.
        if (LoadSource(files[0]) is not { } first) return null;
        var loader = new PresetFontLoader();
        var system = new FontSystem(new FontSystemSettings
        {
            TextureWidth = AtlasPageSize,
            TextureHeight = AtlasPageSize,
            FontLoader = loader,
        });
        loader.AddTo(system, first);
        foreach (var f in files.Skip(1)) loader.AddTo(system, new LazyFontSource(f, first));
        return system;
    }

    /// <summary>
    /// Maps one font file as a glyph source, or null (logged) when it is missing or unreadable. Nothing of the file is
    /// copied: the rasteriser reads the mapped pages it needs.
    /// </summary>
    internal static IFontSource? LoadSource(string file)
    {
        var path = Assets.Resolve(file, [".ttf", ".otf"]);
        if (path is null)
        {
            Log.Write($"Font {file} not found under {Assets.Root}");
            return null;
        }
        try
        {
            return MappedFontSource.Open(path);
        }
        catch (Exception e)
        {
            Log.Write($"Font {file} could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// The font system takes sources only through its loader, from bytes: this one hands over a source made
    /// beforehand, so a fallback can stay unread and one source can serve two systems.
    /// </summary>
    private sealed class PresetFontLoader : IFontLoader
    {
        private IFontSource? next_;

        public void AddTo(FontSystem system, IFontSource source)
        {
            next_ = source;
            system.AddFont([0]);
            next_ = null;
        }

        public IFontSource Load(byte[] data) => next_ ?? throw new InvalidOperationException("Fonts are added through AddTo.");
    }

    /// <summary>A fallback font, read on the first call for its file; null (logged once) when it cannot be.</summary>
    internal static IFontSource? SharedSource(string file)
    {
        lock (gate_)
        {
            if (fallbacks_.TryGetValue(file, out var source)) return source;
            source = LoadSource(file);
            fallbacks_[file] = source;
            if (source is not null) Log.Write($"Font {file} read for a character the fonts before it lack");
            return source;
        }
    }

    /// <summary>The fallback fonts read so far (their file paths).</summary>
    public static IEnumerable<string> LoadedFallbacks
    {
        get { lock (gate_) return fallbacks_.Where(f => f.Value is not null).Select(f => f.Key).ToArray(); }
    }

    /// <summary>Forgets loaded fonts (after changing the file lists or the asset root).</summary>
    public static void Reset()
    {
        lock (gate_)
        {
            regular_ = bold_ = null;
            fallbacks_.Clear();
            regularTried_ = boldTried_ = false;
        }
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
