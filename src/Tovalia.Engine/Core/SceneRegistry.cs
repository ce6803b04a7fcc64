namespace Tovalia.Engine;

/// <summary>
/// Scenes by name, each built by code. Loading is single mode: in a later frame every root object not marked
/// persistent is destroyed and the new scene is built.
/// </summary>
public sealed class SceneRegistry
{
    private readonly Runtime runtime_;
    private readonly Dictionary<string, Action> builders_ = new(StringComparer.Ordinal);

    internal SceneRegistry(Runtime runtime) => runtime_ = runtime;

    public string ActiveSceneName { get; internal set; } = "";

    public IEnumerable<string> Names => builders_.Keys;

    public void Register(string name, Action build) => builders_[name] = build;

    public bool Has(string name) => builders_.ContainsKey(name);

    /// <summary>Starts loading; the returned operation is done in the first frame in which the scene is built.</summary>
    public AsyncOperation Load(string name)
    {
        if (!builders_.TryGetValue(name, out var build))
        {
            Log.Write($"Scene \"{name}\" is not registered.");
            return new AsyncOperation();
        }
        return runtime_.RequestLoad(name, build);
    }
}
