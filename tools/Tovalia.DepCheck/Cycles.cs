namespace Tovalia.DepCheck;

/// <summary>The strongly connected groups of a folder graph: folders that reach each other, so each is in a cycle.</summary>
internal static class Cycles
{
    /// <summary>Every group of two or more folders that reach one another, each sorted, in a stable order.</summary>
    public static List<List<string>> Find(FolderGraph graph)
    {
        var next = graph.Folders.ToDictionary(f => f, _ => new List<string>(), StringComparer.Ordinal);
        foreach (var (from, to) in graph.Edges.Keys) next[from].Add(to);

        // Tarjan's algorithm; the graphs are a few dozen nodes, so recursion depth is no concern.
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        var low = new Dictionary<string, int>(StringComparer.Ordinal);
        var stack = new Stack<string>();
        var onStack = new HashSet<string>(StringComparer.Ordinal);
        var groups = new List<List<string>>();
        void Visit(string v)
        {
            index[v] = low[v] = index.Count;
            stack.Push(v); onStack.Add(v);
            foreach (var w in next[v])
            {
                if (!index.ContainsKey(w)) { Visit(w); low[v] = Math.Min(low[v], low[w]); }
                else if (onStack.Contains(w)) low[v] = Math.Min(low[v], index[w]);
            }
            if (low[v] != index[v]) return;
            var group = new List<string>();
            string x;
            do { x = stack.Pop(); onStack.Remove(x); group.Add(x); } while (x != v);
            if (group.Count > 1) groups.Add([.. group.Order(StringComparer.Ordinal)]);
        }
        foreach (var f in graph.Folders) if (!index.ContainsKey(f)) Visit(f);
        return [.. groups.OrderBy(g => g[0], StringComparer.Ordinal)];
    }

    /// <summary>The edges that lie inside a cycle group: the ones whose removal could break it.</summary>
    public static List<(string From, string To)> EdgesIn(FolderGraph graph, List<List<string>> groups)
    {
        var groupOf = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < groups.Count; i++) foreach (var f in groups[i]) groupOf[f] = i;
        return [.. graph.Edges.Keys.Where(e => groupOf.TryGetValue(e.From, out var a) && groupOf.TryGetValue(e.To, out var b) && a == b)];
    }
}
