using Tovalia.Engine;
using World.Object;

namespace Tovalia.Client;

/// <summary>
/// Plays every tween on its object together, forwards or backwards, and calls back once it has finished.
/// Backwards gives each tween the time totalTime − t, so a reverse play starts in the end state and finishes
/// in the start state. Every window's open and close animation is one of these.
/// </summary>
public sealed class TweenAnimation : Component, IPanelAnimation
{
    public List<TweenBase>? tweens;
    public float currentTime;
    public float totalTime;
    public bool playing;
    public bool reverse;

    private List<Action> waiting_ = new();

    public bool Playing => playing;

    /// <summary>Collects the tweens of this object and computes the total time (never lowering it).</summary>
    public void SetUp()
    {
        tweens = SceneObject.GetComponents<TweenBase>().ToList();
        foreach (var t in tweens) totalTime = Math.Max(totalTime, t.EndTime);
    }

    public void Play()
    {
        reverse = false;
        PlayAnime();
    }

    public void PlayReverse()
    {
        reverse = true;
        PlayAnime();
    }

    /// <summary>Forwards, then <paramref name="callback"/> in the first frame the animation is no longer playing.</summary>
    public void PlayWait(Action? callback)
    {
        Play();
        if (callback is not null) waiting_.Add(callback);
    }

    /// <summary>Backwards, then the callback; on an inactive object nothing happens and the callback never runs.</summary>
    public void PlayReverseWait(Action? callback)
    {
        if (!SceneObject.ActiveInHierarchy) return;
        PlayReverse();
        if (callback is not null) waiting_.Add(callback);
    }

    private void PlayAnime()
    {
        if (tweens is null) SetUp();
        Apply(0);
        currentTime = 0;
        playing = true;
    }

    protected override void Update()
    {
        if (playing)
        {
            currentTime += Time.DeltaTime;
            Apply(currentTime);
            if (currentTime >= totalTime) playing = false;
        }
        if (!playing && waiting_.Count > 0)
        {
            var calls = waiting_;
            waiting_ = new List<Action>();
            foreach (var c in calls)
            {
                try { c(); }
                catch (Exception e) { Log.Write("Animation callback failed: " + e); }
            }
        }
    }

    private void Apply(float t)
    {
        if (tweens is null) return;
        var time = reverse ? totalTime - t : t;
        foreach (var tw in tweens)
            if (tw.Alive()) tw.UpdateAnime(time);
    }

    protected override void OnCloned(CloneMap map)
    {
        tweens = tweens?.Select(t => map.Remap(t)!).ToList();
        waiting_ = new List<Action>();
    }
}
