/*
 * Runs the dependency check from start to finish and sets its exit code: 0 for success, 1 for new
 * cycle edges, 2 for bad arguments or unreadable sources. Options are parsed first, then the root
 * is found and one graph is built per project under src. From there the run either lists the
 * references behind one edge and stops, or checks the graphs against the baseline, which it may
 * then rewrite.
 */
using Tovalia.DepCheck;

// Prints each source project's folder dependency graph and fails on a cycle that the baseline does not list.
// Usage: Tovalia.DepCheck [--root DIR] [--baseline FILE] [--write-baseline] [--why "Project: from -> to"]
string? root = null, baselinePath = null, why = null;
bool writeBaseline = false;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // The guard requires a following value, so an option left last, such as a bare --root,
        // drops to the default case and exits with 2.
        case "--root" when i + 1 < args.Length: root = args[++i]; break;
        case "--baseline" when i + 1 < args.Length: baselinePath = args[++i]; break;
        case "--write-baseline": writeBaseline = true; break;
        case "--why" when i + 1 < args.Length: why = args[++i]; break;
        case "--help" or "-h":
            Console.WriteLine("Tovalia.DepCheck [--root DIR] [--baseline FILE] [--write-baseline] [--why \"Project: from -> to\"]");
            Console.WriteLine("  --root DIR        the repository (default: the folder holding Tovalia.slnx above the current one)");
            Console.WriteLine("  --baseline FILE   known cycle edges (default: tools/Tovalia.DepCheck/baseline.txt)");
            Console.WriteLine("  --write-baseline  rewrite the baseline with today's cycle edges");
            Console.WriteLine("  --why EDGE        list every reference behind one edge, e.g. \"Tovalia.Engine: UI -> Input\"");
            return 0;
        default:
            Console.Error.WriteLine($"depcheck: unknown argument '{args[i]}' (try --help)");
            return 2;
    }
}

root ??= FindRoot(Directory.GetCurrentDirectory());
if (root is null || !Directory.Exists(Path.Combine(root, "src")))
{
    Console.Error.WriteLine("depcheck: no src/ folder found; pass --root DIR");
    return 2;
}
baselinePath ??= Path.Combine(root, "tools", "Tovalia.DepCheck", "baseline.txt");

List<FolderGraph> graphs;
try
{
    // The spread runs the whole query here, so read failures surface inside the try rather than at
    // a later use.
    graphs = [.. Directory.GetDirectories(Path.Combine(root, "src"))
        .Where(d => Directory.EnumerateFiles(d, "*.csproj").Any())
        .Order(StringComparer.Ordinal)
        .Select(d => FolderGraph.Build(Path.GetFileName(d), SourceFile.ReadProject(d)))];
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("depcheck: cannot read the sources: " + e.Message);
    return 2;
}
if (why is not null)
{
    var hit = graphs.SelectMany(g => g.Edges.Select(e => (Key: Baseline.Key(g.Project, e.Key), e.Value))).FirstOrDefault(e => e.Key == why.Trim());
    // When no key matches, FirstOrDefault gives a default tuple, whose Value is null.
    if (hit.Value is null) { Console.Error.WriteLine($"depcheck: no edge '{why}'"); return 2; }
    foreach (var reference in hit.Value.All) Console.WriteLine(reference);
    return 0;
}
var report = Check.Run(graphs, Baseline.Read(baselinePath), Console.Out);
// The report was made against the old baseline, so it can print FAILED while this path still
// returns 0.
if (writeBaseline)
{
    Baseline.Write(baselinePath, report.CycleEdges);
    Console.WriteLine($"depcheck: wrote {report.CycleEdges.Count} edges to {baselinePath}");
    return 0;
}
return report.NewEdges.Count > 0 ? 1 : 0;

static string? FindRoot(string dir)
{
    for (var d = new DirectoryInfo(dir); d is not null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Tovalia.slnx"))) return d.FullName;
    return null;
}
