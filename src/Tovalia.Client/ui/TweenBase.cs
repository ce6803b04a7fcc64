using Microsoft.Xna.Framework;
using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>An easing curve over progress 0..1, holding its end values outside that range.</summary>
public sealed class TweenCurve
{
    private readonly Func<float, float> f_;

    public TweenCurve(Func<float, float> f) => f_ = f;

    public float Evaluate(float t) => f_(Math.Clamp(t, 0f, 1f));

    public static readonly TweenCurve Linear = new(t => t);
    public static readonly TweenCurve EaseOut = new(t => 1 - (1 - t) * (1 - t) * (1 - t));
    public static readonly TweenCurve EaseInOut = new(t => t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2);
    /// <summary>Overshoots a little and settles (window pop); the tween limits the rate to 0..1 anyway, so
    /// this stays in range.</summary>
    public static readonly TweenCurve BackOut = new(t => { const float c = 1.4f; var u = t - 1; return Math.Min(1f, 1 + (c + 1) * u * u * u + c * u * u); });
}

/// <summary>One animated property of a UI object, from its start time for its duration.</summary>
public abstract class TweenBase : Component
{
    /// <summary>The UI object animated; its own object when not set.</summary>
    public SceneObject? target;
    public float startTime;
    public float animationTime = 0.25f;
    public TweenCurve curve = TweenCurve.Linear;

    protected SceneObject Target => target.Alive() ? target : SceneObject;

    /// <summary>Sets the property for a time since the animation's start.</summary>
    public abstract void UpdateAnime(float time);

    public float GetRate(float time)
    {
        if (animationTime == 0) return 1f;
        return Math.Clamp(curve.Evaluate((time - startTime) / animationTime), 0f, 1f);
    }

    public float EndTime => startTime + animationTime;
}

/// <summary>Animates the target's local scale.</summary>
public sealed class TweenScale : TweenBase
{
    public Vector3 from = new(0.8f, 0.8f, 1f);
    public Vector3 to = Vector3.One;

    public override void UpdateAnime(float time)
    {
        var v = Vector3.Lerp(from, to, GetRate(time));
        Target.Transform.LocalScale = new Vector2(v.X, v.Y);
    }
}

/// <summary>Animates the target's anchored position (x and y) in its parent rectangle.</summary>
public sealed class TweenPosition : TweenBase
{
    public Vector3 from;
    public Vector3 to;

    public override void UpdateAnime(float time)
    {
        var rect = Target.GetComponent<UIRect>();
        if (rect is null) return;
        var v = Vector3.Lerp(from, to, GetRate(time));
        rect.AnchoredPosition = new Vector2(v.X, v.Y);
    }
}

/// <summary>Animates the colour of the target's text label, or of its image when it has no label.</summary>
public sealed class TweenColor : TweenBase
{
    public Color from = Color.White;
    public Color to = Color.White;

    public override void UpdateAnime(float time)
    {
        var c = Color.Lerp(from, to, GetRate(time));
        var label = Target.GetComponent<Label>();
        if (label is not null) { label.Color = c; return; }
        var image = Target.GetComponent<Image>();
        if (image is not null) image.Color = c;
    }
}

/// <summary>Animates the alpha of the target's UI group.</summary>
public sealed class TweenCanvasGroup : TweenBase
{
    public float from;
    public float to = 1f;

    public override void UpdateAnime(float time)
    {
        var g = Target.GetComponent<CanvasGroup>();
        if (g is not null) g.Alpha = MathHelper.Lerp(from, to, GetRate(time));
    }
}
