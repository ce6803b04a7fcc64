/*
 * Answers three questions about a code point: its script, whether it is default-ignorable, and
 * which text it can be mistaken for. The first use of Shared reads two embedded resources and
 * passes their text to Load, which builds two range arrays sorted by start and one dictionary.
 * ScriptOf and IsDefaultIgnorable search those arrays through Find and then check the range's end
 * themselves, while Prototype is a plain dictionary lookup. Load can also be called directly with
 * other texts.
 */
using System.Globalization;
using System.Reflection;

namespace Tovalia.Server.World;

/// <summary>
/// Unicode's Script property, its default-ignorable code points and its confusable mappings, read once from the data
/// files embedded from assets/Unicode (their headers name the sources). Read-only after loading.
/// </summary>
public sealed class UnicodeTables
{
    public const string Unknown = "Unknown";

    /// <summary>
    /// Lazy lets one thread run the load while others wait, and it keeps an exception, so a missing
    /// resource fails each later access to Shared too.
    /// </summary>
    private static readonly Lazy<UnicodeTables> Instance = new(() => Load(
        Read("Tovalia.Unicode.Scripts.txt"), Read("Tovalia.Unicode.confusables.txt")));

    /// <summary>
    /// Sorted by First, as Find needs. Last is inclusive.
    /// </summary>
    private readonly (int First, int Last, string Script)[] scripts_;
    private readonly (int First, int Last)[] ignorable_;
    private readonly Dictionary<int, string> confusables_;

    private UnicodeTables((int, int, string)[] scripts, (int, int)[] ignorable, Dictionary<int, string> confusables)
    {
        scripts_ = scripts;
        ignorable_ = ignorable;
        confusables_ = confusables;
    }

    public static UnicodeTables Shared => Instance.Value;

    public int ScriptRanges => scripts_.Length;
    public int ConfusableCount => confusables_.Count;

    private static string Read(string name)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(name)
            ?? throw new InvalidOperationException("embedded Unicode data missing: " + name);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>Parses the two files; lines that do not parse are skipped (the files are ours, shipped in the assembly).</summary>
    public static UnicodeTables Load(string scriptsText, string confusablesText)
    {
        var scripts = new List<(int, int, string)>();
        var ignorable = new List<(int, int)>();
        foreach (var line in Lines(scriptsText))
        {
            var parts = line.Split(';');
            // A line for a single code point has no "..", so both ends are the same element:
            // "0041..005A;Latin" gives 0x41 to 0x5A, "00AA;Latin" gives 0xAA to 0xAA.
            var ends = parts[0].Split("..");
            if (parts.Length != 2 || !Hex(ends[0], out int first) || !Hex(ends[^1], out int last)) continue;
            if (parts[1] == "DefaultIgnorable") ignorable.Add((first, last));
            else scripts.Add((first, last, string.Intern(parts[1].Trim())));
        }
        var confusables = new Dictionary<int, string>();
        foreach (var line in Lines(confusablesText))
        {
            var parts = line.Split(';');
            if (parts.Length != 2 || !Hex(parts[0].Trim(), out int source)) continue;
            var target = new System.Text.StringBuilder();
            // A target may be several code points: "0072 006E" becomes "rn". Surrogates and values
            // past 0x10FFFF are left out first, because ConvertFromUtf32 throws on them.
            foreach (var cp in parts[1].Split(' ', StringSplitOptions.RemoveEmptyEntries))
                if (Hex(cp, out int v) && System.Text.Rune.IsValid(v)) target.Append(char.ConvertFromUtf32(v));
            confusables[source] = target.ToString();
        }
        scripts.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        ignorable.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return new UnicodeTables(scripts.ToArray(), ignorable.ToArray(), confusables);
    }

    private static IEnumerable<string> Lines(string text) =>
        text.Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0 && l[0] != '#');

    private static bool Hex(string s, out int value) =>
        int.TryParse(s.Trim(), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out value);

    public string ScriptOf(int codePoint)
    {
        // Find compares starts only, so a code point in a gap gets the range before it; the check
        // against Last turns that into Unknown.
        int i = Find(scripts_.Length, k => scripts_[k].First, codePoint);
        return i >= 0 && codePoint <= scripts_[i].Last ? scripts_[i].Script : Unknown;
    }

    public bool IsDefaultIgnorable(int codePoint)
    {
        int i = Find(ignorable_.Length, k => ignorable_[k].First, codePoint);
        return i >= 0 && codePoint <= ignorable_[i].Last;
    }

    /// <summary>The prototype a code point is confusable with, or null when it stands for itself.</summary>
    public string? Prototype(int codePoint) => confusables_.GetValueOrDefault(codePoint);

    /// <summary>Index of the last range starting at or before <paramref name="value"/>, or −1.</summary>
    private static int Find(int count, Func<int, int> first, int value)
    {
        // found keeps the best start so far while the search moves right. With starts 10, 20, 30
        // and value 25, mid 1 sets found to 1, mid 2 is too high, and 1 is returned. A count of 0
        // skips the loop and gives −1.
        int lo = 0, hi = count - 1, found = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            if (first(mid) <= value) { found = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return found;
    }
}
