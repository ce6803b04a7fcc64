namespace Tovalia.Engine;

/// <summary>
/// Content shipped under <c>assets/</c>, addressed by a path without extension ("MasterData/ItemMaster").
/// Text loads synchronously; templates (prefabs built in code) are instantiated asynchronously, in a later
/// frame, and every request gets a fresh instance.
/// </summary>
public static class Assets
{
    private static readonly string[] textExtensions_ = [".csv", ".tsv", ".txt", ".json", ""];
    private static readonly Dictionary<string, Func<object>> templates_ = new(StringComparer.Ordinal);
    private static readonly List<(string prefix, Func<string, object?> resolve)> providers_ = new();

    /// <summary>The folder that holds the shipped content; by default <c>assets/</c> beside the executable.</summary>
    public static string Root { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>The full file path of an asset with one of the given extensions, or null when there is none.</summary>
    public static string? Resolve(string path, IEnumerable<string> extensions)
    {
        if (!IsSafePath(path)) return null;
        foreach (var ext in extensions)
        {
            var full = Path.Combine(Root, path + ext);
            if (File.Exists(full)) return full;
        }
        return null;
    }

    /// <summary>The text of the asset at <paramref name="path"/>, or null when there is none.</summary>
    public static string? LoadText(string path)
    {
        var file = Resolve(path, textExtensions_);
        if (file is null) return null;
        try { return File.ReadAllText(file); }
        catch (IOException e)
        {
            Log.Write($"Could not read asset {path}: {e.Message}");
            return null;
        }
    }

    public static byte[]? LoadBytes(string path, string extension)
    {
        var file = Resolve(path, [extension]);
        return file is null ? null : File.ReadAllBytes(file);
    }

    /// <summary>Registers a template: <paramref name="factory"/> builds one fresh instance per request.</summary>
    public static void RegisterTemplate(string path, Func<object> factory) => templates_[path] = factory;

    /// <summary>
    /// Registers templates for every path starting with <paramref name="prefix"/>: the resolver gets the rest of the
    /// path and returns a fresh instance, or null when it has no such asset.
    /// </summary>
    public static void RegisterTemplateProvider(string prefix, Func<string, object?> resolve) => providers_.Add((prefix, resolve));

    public static bool HasTemplate(string path)
        => templates_.ContainsKey(path) || providers_.Any(p => path.StartsWith(p.prefix, StringComparison.Ordinal));

    /// <summary>Builds a template instance now; null when nothing is registered at the path.</summary>
    public static object? CreateTemplateInstance(string path)
    {
        try
        {
            if (templates_.TryGetValue(path, out var f)) return f();
            for (var i = providers_.Count - 1; i >= 0; i--)
            {
                var (prefix, resolve) = providers_[i];
                if (!path.StartsWith(prefix, StringComparison.Ordinal)) continue;
                var obj = resolve(path[prefix.Length..]);
                if (obj is not null) return obj;
            }
        }
        catch (Exception e)
        {
            Log.Write($"Building the template {path} failed: {e}");
        }
        return null;
    }

    /// <summary>Completes in a later frame with a fresh instance of the template, or with null when there is none.</summary>
    public static async Task<object?> InstantiateAsync(string path)
    {
        await Frames.Next();
        return CreateTemplateInstance(path);
    }

    /// <summary>Drops every registered template (tests; a host that rebuilds its content).</summary>
    public static void ClearTemplates()
    {
        templates_.Clear();
        providers_.Clear();
    }

    private static bool IsSafePath(string path)
        => path.Length > 0 && !Path.IsPathRooted(path) && !path.Split('/', '\\').Any(p => p is ".." or ".");
}
