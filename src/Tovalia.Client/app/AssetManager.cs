using System.Collections;
using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>
/// Loads shipped templates by path and hands out a fresh instance per request, always in a later frame.
/// A path with nothing behind it gives null; the caller decides what to do.
/// </summary>
public sealed class AssetManager : Singleton<AssetManager>
{
    public void InstantiateObjectByResorces<T>(string path, Action<T?> callback) where T : class
        => StartCoroutine(LoadObjectByResorcesWait(path, callback));

    public IEnumerator LoadObjectByResorcesWait<T>(string path, Action<T?> callback) where T : class
    {
        var request = Assets.InstantiateAsync(path);
        yield return request;
        callback(Cast<T>(request.Result, path));
    }

    public async Task<T?> InstantiateObjectByResorcesAsync<T>(string path) where T : class
        => Cast<T>(await Assets.InstantiateAsync(path), path);

    /// <summary>Loads through the address catalogue; addresses are registered like templates.</summary>
    public void LoadObjectByAddress<T>(string address, Action<T?> callback) where T : class
        => StartCoroutine(LoadObjectByResorcesWait(address, callback));

    /// <summary>The instance as T: the object itself, or the component of type T on a scene object.</summary>
    internal static T? Cast<T>(object? loaded, string path) where T : class
    {
        switch (loaded)
        {
            case null:
                return null;
            case T t:
                return t;
            case SceneObject so when so.GetComponent<T>() is { } c:
                return c;
            case SceneObject so:
                Log.Write($"The template at {path} has no {typeof(T).Name}.");
                EngineObject.DestroyImmediate(so);
                return null;
            default:
                Log.Write($"The asset at {path} is a {loaded.GetType().Name}, not a {typeof(T).Name}.");
                return null;
        }
    }
}
