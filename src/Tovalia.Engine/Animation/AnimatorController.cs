namespace Tovalia.Engine;

public enum AnimatorParameterType { Int, Float, Bool, Trigger }

public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float Default = 0f);

public sealed record AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold);

/// <summary>Notified when the animator enters or leaves the state it is attached to. Shared by every animator.</summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo state) { }
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo state) { }
}

/// <summary>A state: its name, the clip it plays (by the clip's name an override set may replace it), speed and behaviours.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip? clip) { Name = name; Clip = clip; }

    public string Name { get; }
    public AnimationClip? Clip { get; set; }
    public float Speed { get; set; } = 1f;
    public List<StateMachineBehaviour> Behaviours { get; } = new();

    public AnimatorState AddBehaviour(StateMachineBehaviour behaviour)
    {
        Behaviours.Add(behaviour);
        return this;
    }
}

/// <summary>
/// A transition: from a state (or from any state when <see cref="From"/> is null) to another, when every condition
/// holds and, with an exit time, once the state's normalised time has reached it.
/// </summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(AnimatorState? from, AnimatorState to) { From = from; To = to; }

    public AnimatorState? From { get; }
    public AnimatorState To { get; }
    public List<AnimatorCondition> Conditions { get; } = new();
    public float? ExitTime { get; private set; }
    public bool CanTransitionToSelf { get; private set; }

    public AnimatorTransition When(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        Conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    public AnimatorTransition WithExitTime(float normalizedTime)
    {
        ExitTime = normalizedTime;
        return this;
    }

    public AnimatorTransition AllowSelf()
    {
        CanTransitionToSelf = true;
        return this;
    }
}

/// <summary>
/// A state machine asset built in code: parameters with defaults, states (the first added is the default) and
/// transitions. Any-state transitions are checked before the current state's own, in the order added.
/// </summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, AnimatorState> byName_ = new(StringComparer.Ordinal);

    public AnimatorController(string name) => Name = name;

    public string Name { get; }
    public List<AnimatorParameter> Parameters { get; } = new();
    public List<AnimatorState> States { get; } = new();
    public List<AnimatorTransition> AnyStateTransitions { get; } = new();
    public List<AnimatorTransition> Transitions { get; } = new();
    public AnimatorState? DefaultState { get; set; }

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        Parameters.Add(new AnimatorParameter(name, type, defaultValue));
        return this;
    }

    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        if (byName_.ContainsKey(name)) throw new ArgumentException($"The state {name} exists already.", nameof(name));
        var s = new AnimatorState(name, clip);
        States.Add(s);
        byName_[name] = s;
        DefaultState ??= s;
        return s;
    }

    public AnimatorState? GetState(string name) => byName_.GetValueOrDefault(name);

    public AnimatorTransition AddTransition(AnimatorState from, AnimatorState to)
    {
        var t = new AnimatorTransition(from, to);
        Transitions.Add(t);
        return t;
    }

    public AnimatorTransition AddAnyStateTransition(AnimatorState to)
    {
        var t = new AnimatorTransition(null, to);
        AnyStateTransitions.Add(t);
        return t;
    }

    /// <summary>Every clip the states play, by name (what an override set can replace).</summary>
    public IEnumerable<AnimationClip> Clips => States.Select(s => s.Clip).OfType<AnimationClip>().DistinctBy(c => c.Name);
}

/// <summary>An override set: a base state machine with some of its clips, by name, replaced.</summary>
public sealed class AnimatorOverrideController
{
    private readonly Dictionary<string, AnimationClip> overrides_ = new(StringComparer.Ordinal);

    public AnimatorOverrideController(AnimatorController controller, string name = "")
    {
        Controller = controller;
        Name = name;
    }

    public AnimatorController Controller { get; }
    public string Name { get; }

    /// <summary>The clip that replaces the clip named <paramref name="originalClip"/>; null removes the override.</summary>
    public AnimationClip? this[string originalClip]
    {
        get => overrides_.GetValueOrDefault(originalClip);
        set
        {
            if (value is null) overrides_.Remove(originalClip);
            else overrides_[originalClip] = value;
        }
    }

    public int Count => overrides_.Count;

    public AnimationClip? Resolve(AnimationClip? clip) => clip is null ? null : overrides_.GetValueOrDefault(clip.Name) ?? clip;
}

/// <summary>What the animator reports of a state of its layer.</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, bool Loop)
{
    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);
}
