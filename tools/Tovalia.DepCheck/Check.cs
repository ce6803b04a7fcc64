/*
 * Compares the folder cycles of each graph with the baseline and prints the outcome. Run takes the
 * graphs in turn, lets Cycles find the groups and the edges inside them, and turns each edge into
 * a text key through Baseline.Key, the form in which baseline entries are matched. It sets no exit
 * code itself; the caller derives that from the returned Report.
 */
namespace Tovalia.DepCheck;

/// <summary>What one run found: every edge inside a cycle, and those of them the baseline does not list.</summary>
internal sealed record Report(List<string> CycleEdges, List<string> NewEdges, List<string> StaleBaseline);

internal static class Check
{
    /// <summary>Prints each graph and its cycles to <paramref name="output"/> and says which cycle edges are new.</summary>
    public static Report Run(IReadOnlyList<FolderGraph> graphs, HashSet<string> baseline, TextWriter output)
    {
        var cycleEdges = new List<string>();
        var newEdges = new List<string>();
        foreach (var graph in graphs)
        {
            output.WriteLine($"{graph.Project} ({graph.Folders.Count} folders)");
            foreach (var folder in graph.Folders)
            {
                var targets = graph.Edges.Where(e => e.Key.From == folder).Select(e => $"{e.Key.To} ({e.Value.Count})");
                var list = string.Join(", ", targets);
                output.WriteLine($"  {folder} -> {(list.Length > 0 ? list : "nothing")}");
            }
            var groups = Cycles.Find(graph);
            foreach (var group in groups)
                output.WriteLine($"  CYCLE of {group.Count}: {string.Join(", ", group)}");
            foreach (var edge in Cycles.EdgesIn(graph, groups))
            {
                var key = Baseline.Key(graph.Project, edge);
                cycleEdges.Add(key);
                bool known = baseline.Contains(key);
                if (!known) newEdges.Add(key);
                output.WriteLine($"    {(known ? "known" : "NEW  ")} {edge.From} -> {edge.To}  e.g. {graph.Edges[edge].Example}");
            }
        }
        // Worked out after the loop because the baseline covers all projects, and a partial edge
        // list would make the others' entries look stale. An entry goes stale when its edge has
        // vanished or merely left every cycle; it is reported but does not fail the check.
        var stale = baseline.Except(cycleEdges).Order(StringComparer.Ordinal).ToList();
        foreach (var s in stale) output.WriteLine($"gone from the cycles, remove from the baseline: {s}");
        output.WriteLine(newEdges.Count == 0
            ? $"depcheck: ok ({cycleEdges.Count} known cycle edges, {stale.Count} stale)"
            : $"depcheck: FAILED, {newEdges.Count} edges inside a cycle are not in the baseline (marked NEW above)");
        return new Report(cycleEdges, newEdges, stale);
    }
}
