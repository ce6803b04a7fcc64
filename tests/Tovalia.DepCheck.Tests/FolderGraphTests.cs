/*
 * Feeds small C# sources, each placed in a named folder, to FolderGraph.Build and checks which
 * folder-to-folder edges come out. The Graph helper turns tuples into source files and Edges
 * flattens the result into text such as "b>a", so an expectation is a plain string. Later tests
 * pass the same kind of graph to Cycles.Find, Cycles.EdgesIn and Check.Run. Nothing is read from
 * disk, and each test builds its own graph.
 */
using Tovalia.DepCheck;

namespace Tovalia.DepCheck.Tests;

public class FolderGraphTests
{
    /// <summary>
    /// The index keeps paths distinct even when a folder appears twice: folders a and b give
    /// a/F0.cs and b/F1.cs.
    /// </summary>
    private static FolderGraph Graph(params (string Folder, string Text)[] files) =>
        FolderGraph.Build("Fixture", [.. files.Select((f, i) => new SourceFile(f.Folder, $"{f.Folder}/F{i}.cs", f.Text))]);

    private static string Edges(FolderGraph g) => string.Join(" ", g.Edges.Keys.Select(e => $"{e.From}>{e.To}"));

    /// <summary>
    /// An empty expectation means no edge at all; those rows reuse a name from folder a where it
    /// does not refer to a's type.
    /// </summary>
    public static TheoryData<string, string, string> References => new()
    {
        // Folder b's text refers to folder a's type A this way; the expected edges.
        { "a field's type", "class B { A x; }", "b>a" },
        { "a static call", "class B { void M() { A.Run(); } }", "b>a" },
        { "a generic argument", "class B { System.Collections.Generic.List<A> x; }", "b>a" },
        { "a fully qualified name", "class B { void M() { N.A.Run(); } }", "b>a" },
        { "an attribute without its suffix", "[Tag] class B { }", "b>a" },
        { "using static", "using static N.A; class B { }", "b>a" },
        { "an extension call with its argument count", "class B { void M(int i) { i.Twice(1); } }", "b>a" },
        { "a member that shares the type's name", "class B { int A; void M(B o) { o.A = 1; o?.A.ToString(); } }", "" },
        { "a named argument", "class B { void M() { Call(A: 1); } }", "" },
        { "a static call of another type's same-named method", "class B { void M() { Math.Twice(1, 2); } }", "" },
        { "nothing of a", "class B { int x; }", "" },
    };

    [Theory]
    [MemberData(nameof(References))]
    public void A_reference_is_an_edge_and_a_member_name_is_not(string what, string text, string expected)
    {
        const string a = "namespace N; public class A { public static void Run() { } } public class TagAttribute : System.Attribute { }"
            + " public static class Ext { public static int Twice(this int i, int by) => i * by; }";
        var g = Graph(("a", a), ("b", "namespace N;\n" + text));
        Assert.True(Edges(g) == expected, $"{what}: got '{Edges(g)}'");
    }

    [Fact]
    public void A_name_declared_twice_resolves_by_the_files_usings()
    {
        // T exists in both P and Q, and only the using in c's file decides between them, so an
        // edge to a would mean the using was ignored.
        var g = Graph(("a", "namespace P; class T { }"), ("b", "namespace Q; class T { }"), ("c", "using Q; namespace R; class U { T t; }"));
        Assert.Equal("c>b", Edges(g));
    }

    [Fact]
    public void A_cycle_of_three_is_found_and_a_tail_is_not_in_it()
    {
        // The edges are a>b, b>c, c>a and d>a. Folder d reaches the cycle but nothing leads back
        // to it, so it stays out of the group and its edge out of the three counted.
        var g = Graph(("a", "class A { B b; }"), ("b", "class B { C c; }"), ("c", "class C { A a; }"), ("d", "class D { A a; }"));
        var groups = Cycles.Find(g);
        Assert.Equal(["a", "b", "c"], Assert.Single(groups));
        Assert.Equal(3, Cycles.EdgesIn(g, groups).Count);
    }

    [Fact]
    public void A_graph_that_points_one_way_has_no_cycle()
    {
        var g = Graph(("a", "class A { }"), ("b", "class B { A a; }"), ("c", "class C { A a; B b; }"));
        Assert.Empty(Cycles.Find(g));
    }

    [Fact]
    public void The_baseline_tolerates_its_edges_fails_on_a_new_one_and_names_a_stale_one()
    {
        var g = Graph(("a", "class A { B b; }"), ("b", "class B { A a; }"));
        // Both a -> b and b -> a lie on the cycle. The baseline covers the first only, and x -> y
        // matches no edge.
        var baseline = new HashSet<string> { "Fixture: a -> b", "Fixture: x -> y" };
        var report = Check.Run([g], baseline, TextWriter.Null);
        Assert.Equal(["Fixture: b -> a"], report.NewEdges);
        Assert.Equal(["Fixture: x -> y"], report.StaleBaseline);

        // The reported cycle edges must be usable as a baseline as they are, in the same text
        // form.
        var all = Check.Run([g], [.. report.CycleEdges], TextWriter.Null);
        Assert.Empty(all.NewEdges);
    }
}
