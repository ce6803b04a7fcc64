using Microsoft.Xna.Framework;
using Tovalia.Engine;

namespace Tovalia.Client;

public enum eUIEffectType
{
    UpLog = 0,
}

/// <summary>One floating text: its label, where in the world it rises from, and how far it may stray.</summary>
public sealed class UIEffect
{
    public eUIEffectType type;
    public SceneObject? obj;
    public Vector2 worldPos;
    /// <summary>Half-range of the random offset on the screen, in design units.</summary>
    public Vector2 randomVec;
}

/// <summary>
/// Floating texts such as damage numbers over a world position. A burst is never dropped: the texts wait in a
/// queue and start one every <see cref="DELAY_TIME"/> seconds in order, each a little apart at random and above any
/// text still rising there, so none covers another; each is destroyed when its animation ends.
/// </summary>
public sealed class UIEffectManger : Singleton<UIEffectManger>, IUpLogReceiver
{
    public const float DELAY_TIME = 0.2f;

    /// <summary>Container of the labels (covers the canvas, origin at its top-left).</summary>
    public UIRect? parent;
    /// <summary>Label template: a child text "Num" and a <see cref="TweenAnimation"/> whose play ends.</summary>
    public SceneObject? damageEffect;
    public Queue<UIEffect> addQueue = new();
    public List<UIEffect> updateList = new();
    public float delayTime = DELAY_TIME;
    /// <summary>The source of the offsets; tests give a seeded one.</summary>
    public Random random = new();

    public void CreateUpLog(string str, Vector2 worldPos, Color color)
    {
        if (!damageEffect.Alive() || !parent.Alive())
        {
            Log.Write("uplog " + str);
            return;
        }
        var obj = SceneObject.Instantiate(damageEffect, parent.Transform);
        obj.SetActive(false);
        if (obj.Transform.Find("Num")?.SceneObject.GetComponent<Label>() is { } num)
        {
            num.Text = str;
            num.Color = color;
        }
        addQueue.Enqueue(new UIEffect { type = eUIEffectType.UpLog, obj = obj, worldPos = worldPos, randomVec = new Vector2(80, 40) });
    }

    void IUpLogReceiver.CreateUpLog(Vector2 worldPos, string text, Color color) => CreateUpLog(text, worldPos, color);

    protected override void Update()
    {
        if (addQueue.Count > 0)
        {
            delayTime -= Time.DeltaTime;
            if (delayTime < 0)
            {
                var e = addQueue.Dequeue();
                Begin(e);
                updateList.Add(e);
                delayTime = DELAY_TIME;
            }
        }
        for (var i = updateList.Count - 1; i >= 0; i--)
        {
            var e = updateList[i];
            var anime = e.obj.OrNull()?.GetComponent<TweenAnimation>();
            if (anime is not null && anime.Playing) continue;
            if (e.obj.Alive()) Destroy(e.obj);
            updateList.RemoveAt(i);
        }
    }

    private void Begin(UIEffect e)
    {
        if (!e.obj.Alive()) return;
        e.obj.SetActive(true);
        var at = Camera.Main is { } cam ? HUDManager.ScreenToCanvas(cam.WorldToScreenPoint(e.worldPos)) : Vector2.Zero;
        var offset = new Vector2(Uniform(e.randomVec.X), Uniform(e.randomVec.Y));
        if (e.obj.GetComponent<UIRect>() is { } rect)
        {
            rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
            rect.AnchoredPosition = Stacked(at + offset);
        }
        e.obj.GetComponent<TweenAnimation>()?.Play();
    }

    /// <summary>Vertical distance between two texts' centres that keeps their lines apart.</summary>
    public const float StackStep = 58f;
    /// <summary>Texts whose centres are closer than this across are in one column and stack.</summary>
    public const float StackWidth = 260f;
    /// <summary>The most a text rises in one frame (the rise's steepest start at 30 frames a second), and a little more.</summary>
    public const float FrameSlack = 12f;

    /// <summary>
    /// Where a text starting at <paramref name="want"/> goes so it covers no text still rising nearby: above the
    /// highest of them. Every text rises along the same easing curve, fastest at its start, so one started later and
    /// higher only draws away from those under it; one started lower would catch up with them.
    /// </summary>
    private Vector2 Stacked(Vector2 want)
    {
        var y = want.Y;
        // One frame's rise to spare: the others may move once more before this one starts rising.
        foreach (var e in updateList)
            if (CurrentCentre(e) is { } p && MathF.Abs(p.X - want.X) < StackWidth) y = MathF.Min(y, p.Y - StackStep - FrameSlack);
        return new Vector2(want.X, y);
    }

    /// <summary>Where a shown text's line is now: its placement plus how far its text has risen.</summary>
    public static Vector2? CurrentCentre(UIEffect e)
    {
        if (!e.obj.Alive() || !e.obj.ActiveSelf || e.obj.GetComponent<UIRect>() is not { } rect) return null;
        var rise = e.obj.Transform.Find("Num")?.SceneObject.GetComponent<UIRect>()?.AnchoredPosition ?? Vector2.Zero;
        return rect.AnchoredPosition + rise;
    }

    private float Uniform(float half) => (float)(random.NextDouble() * 2 - 1) * half;

    protected override void OnDestroy()
    {
        foreach (var e in addQueue) if (e.obj.Alive()) Destroy(e.obj);
        foreach (var e in updateList) if (e.obj.Alive()) Destroy(e.obj);
        addQueue.Clear();
        updateList.Clear();
    }
}
