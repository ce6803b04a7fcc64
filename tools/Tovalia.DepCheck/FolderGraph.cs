using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Tovalia.DepCheck;

/// <summary>Where one folder first refers to another, and how often.</summary>
internal sealed class EdgeInfo
{
    public int Count => All.Count;
    public string Example => All[0];

    /// <summary>Every reference, as "path:line Name", in reading order.</summary>
    public List<string> All { get; } = [];
}

/// <summary>
/// The folders of one project and which refer to which. A syntactic reading: every top-level type, and every extension
/// method, is filed under the folder that declares it; a name in another folder's file that resolves to it (by the file's
/// namespace and its usings when the name is declared twice) is an edge. Most folders share one namespace, so namespaces alone
/// would show nothing.
/// </summary>
internal sealed class FolderGraph
{
    private static readonly CSharpParseOptions Parse = new(LanguageVersion.Preview);

    public string Project { get; }
    public SortedSet<string> Folders { get; } = new(StringComparer.Ordinal);
    public SortedDictionary<(string From, string To), EdgeInfo> Edges { get; } = new();

    private FolderGraph(string project) => Project = project;

    private sealed record Decl(string Folder, string Namespace);

    /// <summary>An extension member: its folder and how many arguments a call passes (-1 for a property).</summary>
    private sealed record Ext(string Folder, int Min, int Max);

    private static void AddExtension(Dictionary<string, List<Ext>> map, string name, Ext ext)
    {
        if (!map.TryGetValue(name, out var list)) map[name] = list = [];
        list.Add(ext);
    }

    public static FolderGraph Build(string project, IReadOnlyList<SourceFile> files)
    {
        var graph = new FolderGraph(project);
        var trees = files.Select(f => (File: f, Root: CSharpSyntaxTree.ParseText(f.Text, Parse, f.Path).GetCompilationUnitRoot())).ToList();

        var types = new Dictionary<string, List<Decl>>(StringComparer.Ordinal);
        var extensions = new Dictionary<string, List<Ext>>(StringComparer.Ordinal);
        var ordinaryMembers = new HashSet<string>(StringComparer.Ordinal);
        var namespaces = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (file, root) in trees)
        {
            graph.Folders.Add(file.Folder);
            foreach (var type in root.DescendantNodes().OfType<MemberDeclarationSyntax>())
            {
                if (type is BaseNamespaceDeclarationSyntax ns) { AddNamespaces(namespaces, ns.Name.ToString()); continue; }
                if (type is not (BaseTypeDeclarationSyntax or DelegateDeclarationSyntax)) continue;
                if (type.Parent is BaseTypeDeclarationSyntax) continue; // nested types are reached through their outer type
                var name = type is BaseTypeDeclarationSyntax t ? t.Identifier.ValueText : ((DelegateDeclarationSyntax)type).Identifier.ValueText;
                if (!types.TryGetValue(name, out var list)) types[name] = list = [];
                list.Add(new Decl(file.Folder, NamespaceOf(type)));
            }
            foreach (var method in root.DescendantNodes().OfType<MethodDeclarationSyntax>())
            {
                var ps = method.ParameterList.Parameters;
                bool thisParam = ps.FirstOrDefault()?.Modifiers.Any(SyntaxKind.ThisKeyword) == true;
                if (!thisParam && method.Parent is not ExtensionBlockDeclarationSyntax) { ordinaryMembers.Add(method.Identifier.ValueText); continue; }
                int max = ps.Count - (thisParam ? 1 : 0);
                int min = max - ps.Count(p => p.Default is not null || p.Modifiers.Any(SyntaxKind.ParamsKeyword));
                AddExtension(extensions, method.Identifier.ValueText, new Ext(file.Folder, min, max));
            }
            foreach (var prop in root.DescendantNodes().OfType<PropertyDeclarationSyntax>())
            {
                if (prop.Parent is ExtensionBlockDeclarationSyntax) AddExtension(extensions, prop.Identifier.ValueText, new Ext(file.Folder, -1, -1));
                else ordinaryMembers.Add(prop.Identifier.ValueText);
            }
        }

        foreach (var (file, root) in trees)
        {
            var visible = VisibleNamespaces(root);
            var valueNames = ValueNames(root);
            foreach (var node in root.DescendantNodes().OfType<SimpleNameSyntax>())
            {
                var name = node.Identifier.ValueText;
                if (IsMemberName(node, namespaces))
                {
                    // An extension call reads like a member; count it only when no ordinary member shares its name.
                    // The argument count tells it apart from a static call of the same name on a type we cannot see.
                    if (extensions.TryGetValue(name, out var exts) && !ordinaryMembers.Contains(name) && !IsStaticAccess(node, valueNames))
                    {
                        int args = node.Parent?.Parent is InvocationExpressionSyntax call ? call.ArgumentList.Arguments.Count : -1;
                        var owners = exts.Where(e => args < 0 ? e.Min < 0 : e.Min <= args && args <= e.Max).Select(e => e.Folder).Distinct().ToList();
                        if (!owners.Contains(file.Folder))
                            foreach (var owner in owners) graph.Add(file, owner, node, name);
                    }
                    continue;
                }
                if (!types.TryGetValue(name, out var decls) && !(node.Parent is AttributeSyntax && types.TryGetValue(name + "Attribute", out decls)))
                    continue;
                if (decls.Any(d => d.Folder == file.Folder)) continue;
                var seen = decls.Where(d => visible.Contains(d.Namespace)).ToList();
                foreach (var folder in (seen.Count > 0 ? seen : decls).Select(d => d.Folder).Distinct())
                    graph.Add(file, folder, node, name);
            }
        }
        return graph;
    }

    private void Add(SourceFile file, string to, SyntaxNode at, string name)
    {
        if (to == file.Folder) return;
        if (!Edges.TryGetValue((file.Folder, to), out var info)) Edges[(file.Folder, to)] = info = new EdgeInfo();
        int line = at.GetLocation().GetLineSpan().StartLinePosition.Line + 1;
        info.All.Add($"{file.Path}:{line} {name}");
    }

    /// <summary>True where the name is a member after a dot, a named argument or an initialiser's target, not a type.</summary>
    private static bool IsMemberName(SimpleNameSyntax node, HashSet<string> namespaces) => node.Parent switch
    {
        MemberAccessExpressionSyntax m when m.Name == node => !namespaces.Contains(m.Expression.ToString().Replace(" ", "")),
        MemberBindingExpressionSyntax => true,
        NameColonSyntax => true,
        AssignmentExpressionSyntax { Parent: InitializerExpressionSyntax } a when a.Left == node => true,
        _ => false,
    };

    private static HashSet<string> ValueNames(CompilationUnitSyntax root)
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        foreach (var n in root.DescendantNodes())
            if (n is PropertyDeclarationSyntax p) set.Add(p.Identifier.ValueText);
            else if (n is VariableDeclaratorSyntax v) set.Add(v.Identifier.ValueText);
            else if (n is ParameterSyntax a) set.Add(a.Identifier.ValueText);
        return set;
    }

    /// <summary>`Keys.Right`: a capitalised receiver that names no field, property, local or parameter of the file is a type.</summary>
    private static bool IsStaticAccess(SimpleNameSyntax node, HashSet<string> valueNames) =>
        node.Parent is MemberAccessExpressionSyntax { Expression: IdentifierNameSyntax r }
        && char.IsUpper(r.Identifier.ValueText[0]) && !valueNames.Contains(r.Identifier.ValueText);

    private static string NamespaceOf(SyntaxNode node)
    {
        var parts = node.Ancestors().OfType<BaseNamespaceDeclarationSyntax>().Select(n => n.Name.ToString()).Reverse();
        return string.Join('.', parts);
    }

    private static void AddNamespaces(HashSet<string> set, string ns)
    {
        for (int i = ns.Length; i > 0; i = ns.LastIndexOf('.', i - 1))
        {
            set.Add(ns[..i]);
            if (ns.LastIndexOf('.', i - 1) < 0) break;
        }
    }

    /// <summary>The global namespace, the file's namespaces and their parents, and every namespace it imports.</summary>
    private static HashSet<string> VisibleNamespaces(CompilationUnitSyntax root)
    {
        var set = new HashSet<string>(StringComparer.Ordinal) { "" };
        foreach (var ns in root.DescendantNodes().OfType<BaseNamespaceDeclarationSyntax>())
            AddNamespaces(set, NamespaceOf(ns) is { Length: > 0 } outer ? outer + "." + ns.Name : ns.Name.ToString());
        foreach (var u in root.DescendantNodes().OfType<UsingDirectiveSyntax>())
            if (u.Name is not null && u.Alias is null) set.Add(u.Name.ToString());
        return set;
    }
}
