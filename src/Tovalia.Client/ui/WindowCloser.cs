using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>
/// The closing half of a window with an opening animation: the reverse plays, then the window hides, unless it was
/// opened again meanwhile. The hide an interrupted close left pending must not hide the reopened window.
/// </summary>
public sealed class WindowCloser
{
    /// <summary>A reverse is playing and the window will hide at its end.</summary>
    public bool Closing { get; private set; }

    /// <summary>Call when the window opens: a pending hide is cancelled.</summary>
    public void Opened() => Closing = false;

    /// <summary>Hides at once when the animation cannot play (missing or not shown).</summary>
    public void Close(SceneObject? window, TweenAnimation? anime)
    {
        if (Closing) return;
        if (anime is null || !anime.SceneObject.ActiveInHierarchy)
        {
            window?.SetActive(false);
            return;
        }
        Closing = true;
        anime.PlayReverseWait(() =>
        {
            if (!Closing) return;
            Closing = false;
            window?.SetActive(false);
        });
    }
}
