using System.Collections;
using Tovalia.Client;
using Tovalia.Engine;

namespace World;

public enum LoadSceneMode { Single, Additive }

/// <summary>Loads the game's scenes by name. It lives under the application object so its waits survive loads.</summary>
public sealed class SceneManager : Singleton<SceneManager>
{
    /// <summary>Starts loading <paramref name="scene"/>; the callback runs once, in the first frame the load has completed.</summary>
    public void LoadScene(string scene, Action? callback, LoadSceneMode mode)
    {
        if (mode != LoadSceneMode.Single) Log.Write("Only single-mode scene loads exist; loading " + scene + " as single.");
        var op = Runtime.Current!.Scenes.Load(scene);
        StartCoroutine(WaitOperation(op, callback));
    }

    /// <summary>Does nothing for an empty name; otherwise unloads and calls back when done.</summary>
    public void UnloadScene(string scene, Action? callback)
    {
        if (scene.Length == 0) return;
        var op = new AsyncOperation();
        StartCoroutine(CompleteNextFrame(op));
        StartCoroutine(WaitOperation(op, callback));
    }

    /// <summary>Yields until the operation is done, then invokes the callback if there is one.</summary>
    public IEnumerator WaitOperation(AsyncOperation operation, Action? callback)
    {
        yield return new WaitUntil(() => operation.IsDone);
        callback?.Invoke();
    }

    private static IEnumerator CompleteNextFrame(AsyncOperation op)
    {
        yield return null;
        // Scenes are never loaded additively, so there is nothing beside the active scene to remove.
        op.Complete();
    }
}
