namespace Tovalia.Engine;

/// <summary>
/// Content shipped under <c>assets/</c>, addressed by a path without extension ("MasterData/ItemMaster").
/// Text loads synchronously; templates (prefabs built in code) are instantiated asynchronously, in a later
/// frame, and every request gets a fresh instance.
/// </summary>
public static class Assets
{
    private static readonly string[] textExtensions_ = [".csv", ".tsv", ".txt", ".json", ""];
    // Templates are registered per world (worlds side by side in one process each build their own content); what is
    // registered while no world runs in the flow is seen by every world after its own.
    private static readonly TemplateRegistry unbound_ = new();
    private static readonly int slot_ = Runtime.NewLocalSlot();

    private static TemplateRegistry Registry => Runtime.Current is { } rt ? rt.Local(slot_, static () => new TemplateRegistry()) : unbound_;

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
    public static void RegisterTemplate(string path, Func<object> factory) => Registry.Register(path, factory);

    /// <summary>
    /// Registers templates for every path starting with <paramref name="prefix"/>: the resolver gets the rest of the
    /// path and returns a fresh instance, or null when it has no such asset.
    /// </summary>
    public static void RegisterTemplateProvider(string prefix, Func<string, object?> resolve) => Registry.RegisterProvider(prefix, resolve);

    public static bool HasTemplate(string path)
    {
        var own = Registry;
        return own.Has(path) || (own != unbound_ && unbound_.Has(path));
    }

    /// <summary>Builds a template instance now; null when nothing is registered at the path.</summary>
    public static object? CreateTemplateInstance(string path)
    {
        try
        {
            var own = Registry;
            if (own.TryCreate(path, out var made)) return made;
            if (own != unbound_ && unbound_.TryCreate(path, out made)) return made;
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
    public static void ClearTemplates() => Registry.Clear();

    private static bool IsSafePath(string path)
        => path.Length > 0 && !Path.IsPathRooted(path) && !path.Split('/', '\\').Any(p => p is ".." or ".");
}

/// <summary>Templates by path and resolvers by path prefix; the later registration of a path wins.</summary>
internal sealed class TemplateRegistry
{
    private readonly Dictionary<string, Func<object>> templates_ = new(StringComparer.Ordinal);
    private readonly List<(string prefix, Func<string, object?> resolve)> providers_ = new();
    // Flows off the frame thread (loads awaiting work elsewhere) may look up while the frame registers.
    private readonly Lock gate_ = new();

    public void Register(string path, Func<object> factory)
    {
        lock (gate_) templates_[path] = factory;
    }

    public void RegisterProvider(string prefix, Func<string, object?> resolve)
    {
        lock (gate_) providers_.Add((prefix, resolve));
    }

    public bool Has(string path)
    {
        lock (gate_) return templates_.ContainsKey(path) || providers_.Any(p => path.StartsWith(p.prefix, StringComparison.Ordinal));
    }

    /// <summary>Builds an instance outside the lock (factories build scene objects); false when nothing answers.</summary>
    public bool TryCreate(string path, out object? made)
    {
        Func<object>? factory;
        (string prefix, Func<string, object?> resolve)[] providers;
        lock (gate_)
        {
            templates_.TryGetValue(path, out factory);
            providers = factory is null ? providers_.ToArray() : [];
        }
        if (factory is not null)
        {
            made = factory();
            return true;
        }
        for (var i = providers.Length - 1; i >= 0; i--)
        {
            var (prefix, resolve) = providers[i];
            if (!path.StartsWith(prefix, StringComparison.Ordinal)) continue;
            made = resolve(path[prefix.Length..]);
            if (made is not null) return true;
        }
        made = null;
        return false;
    }

    public void Clear()
    {
        lock (gate_)
        {
            templates_.Clear();
            providers_.Clear();
        }
    }
}
