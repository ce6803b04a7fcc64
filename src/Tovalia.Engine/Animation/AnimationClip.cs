using Microsoft.Xna.Framework;

namespace Tovalia.Engine;

/// <summary>A clip event: at <see cref="Time"/> seconds the animator calls <see cref="Function"/> on its object's components.</summary>
public sealed record ClipEvent(float Time, string Function, int? IntArgument = null);

/// <summary>One key of a transform curve: local rotation (degrees) and local position at a time.</summary>
public readonly record struct TransformKey(float Time, float Rotation, Vector2 Position);

/// <summary>Keys for one transform, found by name under the animated object (a bone of a rig).</summary>
public sealed class TransformCurve
{
    public TransformCurve(string target, IEnumerable<TransformKey> keys)
    {
        Target = target;
        Keys = keys.OrderBy(k => k.Time).ToArray();
    }

    public string Target { get; }
    public IReadOnlyList<TransformKey> Keys { get; }

    /// <summary>The pose at <paramref name="time"/>, linear between keys, held before the first and after the last.</summary>
    public TransformKey Sample(float time)
    {
        var keys = Keys;
        if (keys.Count == 0) return default;
        if (time <= keys[0].Time) return keys[0];
        for (var i = 1; i < keys.Count; i++)
        {
            var b = keys[i];
            if (time > b.Time) continue;
            var a = keys[i - 1];
            var f = b.Time > a.Time ? (time - a.Time) / (b.Time - a.Time) : 1f;
            return new TransformKey(time, MathHelper.Lerp(a.Rotation, b.Rotation, f), Vector2.Lerp(a.Position, b.Position, f));
        }
        return keys[^1];
    }
}

/// <summary>
/// A named clip: a length, whether it loops, curves that pose transforms, and events at set times.
/// Clips are assets shared by every animator that plays them.
/// </summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool loop = false)
    {
        Name = name;
        Length = length > 0 ? length : 1f;
        Loop = loop;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public List<TransformCurve> Curves { get; } = new();
    public List<ClipEvent> Events { get; } = new();

    public AnimationClip AddCurve(string target, params TransformKey[] keys)
    {
        Curves.Add(new TransformCurve(target, keys));
        return this;
    }

    public AnimationClip AddEvent(float time, string function, int? argument = null)
    {
        Events.Add(new ClipEvent(time, function, argument));
        return this;
    }

    /// <summary>The clip-local time for <paramref name="stateTime"/> seconds since the state began.</summary>
    public float LocalTime(float stateTime) => Loop ? stateTime % Length : MathF.Min(stateTime, Length);
}
