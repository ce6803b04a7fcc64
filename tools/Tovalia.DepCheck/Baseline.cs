namespace Tovalia.DepCheck;

/// <summary>
/// Known folder edges inside cycles, one "Project: from -> to" a line ('#' starts a comment). Edges listed here are tolerated;
/// any other edge inside a cycle fails the check, so the known cycles can only shrink.
/// </summary>
internal static class Baseline
{
    public static HashSet<string> Read(string path)
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        if (!File.Exists(path)) return set;
        foreach (var raw in File.ReadLines(path))
        {
            var line = raw.Split('#')[0].Trim();
            if (line.Length > 0) set.Add(line);
        }
        return set;
    }

    public static string Key(string project, (string From, string To) edge) => $"{project}: {edge.From} -> {edge.To}";

    public static void Write(string path, IEnumerable<string> keys)
    {
        var lines = new List<string>
        {
            "# Folder edges inside today's known dependency cycles, tolerated by tools/Tovalia.DepCheck.",
            "# Any other edge inside a cycle fails CI. Remove a line when its edge goes; never add one by hand.",
        };
        lines.AddRange(keys.Order(StringComparer.Ordinal));
        File.WriteAllLines(path, lines);
    }
}
