/*
 * Resolves repository paths by climbing parent folders once, caching the result and building the
 * asset paths on it.
 */
namespace Tovalia.Shared.Tests.Data;

/// <summary>Finds the repository (the folder holding Tovalia.slnx) from the test's output folder.</summary>
internal static class RepoFiles
{
    private static readonly Lazy<string> root_ = new(() =>
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tovalia.slnx")))
                return dir.FullName;
        }
        // Reached when the climb passes the drive root, whose Parent is null. Lazy caches this
        // exception, so later uses of Root throw it again.
        throw new InvalidOperationException("Tovalia.slnx not found above " + AppContext.BaseDirectory);
    });

    public static string Root => root_.Value;

    public static string Assets => Path.Combine(Root, "assets");

    public static string Asset(string pathWithExtension) =>
        Path.Combine(Assets, pathWithExtension.Replace('/', Path.DirectorySeparatorChar));
}
