namespace Tovalia.DepCheck;

/// <summary>One C# file of a project: the top folder it sits in (the graph's node) and its text.</summary>
internal sealed record SourceFile(string Folder, string Path, string Text)
{
    /// <summary>The node for files directly in the project folder.</summary>
    public const string RootFolder = "(root)";

    /// <summary>Every .cs file under <paramref name="projectDir"/> except build output, each tagged with its top folder.</summary>
    public static List<SourceFile> ReadProject(string projectDir)
    {
        var files = new List<SourceFile>();
        foreach (var path in Directory.EnumerateFiles(projectDir, "*.cs", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var rel = System.IO.Path.GetRelativePath(projectDir, path).Replace('\\', '/');
            var parts = rel.Split('/');
            if (parts[0] is "bin" or "obj") continue;
            files.Add(new SourceFile(parts.Length > 1 ? parts[0] : RootFolder, rel, File.ReadAllText(path)));
        }
        return files;
    }
}
