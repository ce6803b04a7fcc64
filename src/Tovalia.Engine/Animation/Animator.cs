using System.Collections.Concurrent;
using System.Reflection;

namespace Tovalia.Engine;

/// <summary>
/// Plays a state machine on its scene object: named parameters, one layer with a current state and its time,
/// transitions checked every frame, clips that pose the object's transforms, clip events that call a named
/// operation on the object's components, and behaviours told when a state is left.
/// </summary>
public sealed class Animator : Component
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> receivers_ = new();

    private AnimatorController? controller_;
    private AnimatorOverrideController? overrides_;
    private Dictionary<string, float> values_ = new(StringComparer.Ordinal);
    private Dictionary<string, AnimatorParameterType> types_ = new(StringComparer.Ordinal);
    private Dictionary<string, Transform?> targets_ = new(StringComparer.Ordinal);
    private AnimatorState? current_;
    private float stateTime_;
    private bool freshState_;

    /// <summary>Playback speed of the whole animator.</summary>
    public float Speed = 1f;

    /// <summary>The state machine. Assigning another one starts it over from its default state with default parameters.</summary>
    public AnimatorController? Controller
    {
        get => controller_;
        set
        {
            if (ReferenceEquals(controller_, value)) return;
            controller_ = value;
            overrides_ = null;
            ResetParameters();
            current_ = null;
        }
    }

    /// <summary>
    /// The override set in use. One over the same state machine only swaps clips (the state and parameters stay,
    /// so a character keeps what it is doing when its weapon changes); one over another state machine installs it.
    /// </summary>
    public AnimatorOverrideController? Overrides
    {
        get => overrides_;
        set
        {
            if (value is not null && !ReferenceEquals(value.Controller, controller_)) Controller = value.Controller;
            overrides_ = value;
        }
    }

    public AnimatorState? CurrentState => current_;

    /// <summary>The state of the first (only) layer; an empty name before the first frame or without a state machine.</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer = 0)
    {
        if (current_ is null) return new AnimatorStateInfo("", 0f, 0f, false);
        var clip = CurrentClip;
        var length = clip?.Length ?? 1f;
        return new AnimatorStateInfo(current_.Name, stateTime_ / length, length, clip?.Loop ?? false);
    }

    public AnimationClip? CurrentClip => current_ is null ? null : overrides_?.Resolve(current_.Clip) ?? current_.Clip;

    // ------------------------------------------------------------------ parameters

    public bool HasParameter(string name) => types_.ContainsKey(name);

    public void SetInteger(string name, int value) => Set(name, value, AnimatorParameterType.Int);
    public int GetInteger(string name) => (int)Get(name);
    public void SetFloat(string name, float value) => Set(name, value, AnimatorParameterType.Float);
    public float GetFloat(string name) => Get(name);
    public void SetBool(string name, bool value) => Set(name, value ? 1f : 0f, AnimatorParameterType.Bool);
    public bool GetBool(string name) => Get(name) != 0f;
    public void SetTrigger(string name) => Set(name, 1f, AnimatorParameterType.Trigger);
    public void ResetTrigger(string name) => Set(name, 0f, AnimatorParameterType.Trigger);
    public bool IsTriggerSet(string name) => types_.GetValueOrDefault(name) == AnimatorParameterType.Trigger && Get(name) != 0f;

    private void Set(string name, float value, AnimatorParameterType expected)
    {
        if (!types_.TryGetValue(name, out var type))
        {
            Log.Write($"Animator {SceneObject.Name}: no parameter {name}.");
            return;
        }
        if (type != expected)
        {
            Log.Write($"Animator {SceneObject.Name}: parameter {name} is a {type}, not a {expected}.");
            return;
        }
        values_[name] = value;
    }

    private float Get(string name) => values_.GetValueOrDefault(name);

    private void ResetParameters()
    {
        values_.Clear();
        types_.Clear();
        if (controller_ is null) return;
        foreach (var p in controller_.Parameters)
        {
            types_[p.Name] = p.Type;
            values_[p.Name] = p.Type == AnimatorParameterType.Trigger ? 0f : p.Default;
        }
    }

    // ------------------------------------------------------------------ playing

    protected override void Update() => Tick(Time.DeltaTime);

    protected override void OnCloned(CloneMap map)
    {
        values_ = new Dictionary<string, float>(values_, StringComparer.Ordinal);
        types_ = new Dictionary<string, AnimatorParameterType>(types_, StringComparer.Ordinal);
        targets_ = new Dictionary<string, Transform?>(StringComparer.Ordinal);
        posed_ = new Dictionary<AnimationClip, Transform?[]>(ReferenceEqualityComparer.Instance);
    }

    /// <summary>One step: take at most one transition, advance the state's time, fire the events passed, pose the transforms.</summary>
    public void Tick(float deltaTime)
    {
        if (controller_ is null) return;
        if (current_ is null)
        {
            if (controller_.DefaultState is null) return;
            Enter(controller_.DefaultState);
        }

        var transition = FindTransition();
        if (transition is not null)
        {
            foreach (var c in transition.Conditions)
                if (types_.GetValueOrDefault(c.Parameter) == AnimatorParameterType.Trigger) values_[c.Parameter] = 0f;
            var leaving = current_!;
            var info = GetCurrentAnimatorStateInfo();
            Enter(transition.To);
            foreach (var b in leaving.Behaviours) b.OnStateExit(this, info);
            foreach (var b in transition.To.Behaviours) b.OnStateEnter(this, GetCurrentAnimatorStateInfo());
            // A behaviour may have moved the machine on; the frame plays whatever state is current now.
        }

        var state = current_!;
        var clip = CurrentClip;
        var from = stateTime_;
        stateTime_ += deltaTime * Speed * state.Speed;
        if (clip is null) return;
        FireEvents(clip, from, stateTime_, freshState_);
        freshState_ = false;
        if (!ReferenceEquals(state, current_)) return;
        var time = clip.LocalTime(stateTime_);
        // Posed at whole steps: rigs a step apart in time then stand exactly alike (the world pass draws such poses from one picture).
        if (PoseStep > 0f) time = MathF.Floor(time / PoseStep) * PoseStep;
        Pose(clip, time);
    }

    /// <summary>Seconds between the poses a clip is sampled at; 0 samples at the exact time.</summary>
    public float PoseStep { get; set; }

    private void Enter(AnimatorState state)
    {
        current_ = state;
        stateTime_ = 0f;
        freshState_ = true;
    }

    private AnimatorTransition? FindTransition()
    {
        foreach (var t in controller_!.AnyStateTransitions)
            if ((t.CanTransitionToSelf || !ReferenceEquals(t.To, current_)) && Holds(t)) return t;
        foreach (var t in controller_.Transitions)
            if (ReferenceEquals(t.From, current_) && Holds(t)) return t;
        return null;
    }

    private bool Holds(AnimatorTransition t)
    {
        if (t.ExitTime is { } exit && GetCurrentAnimatorStateInfo().NormalizedTime < exit) return false;
        foreach (var c in t.Conditions)
        {
            var v = Get(c.Parameter);
            var ok = c.Mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                AnimatorConditionMode.Equals => v == c.Threshold,
                AnimatorConditionMode.NotEqual => v != c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>Events in (from, to], plus those at the very start when the state has just begun; loops fire every lap.</summary>
    private void FireEvents(AnimationClip clip, float from, float to, bool includeStart)
    {
        if (clip.Events.Count == 0 || to <= from && !includeStart) return;
        var length = clip.Length;
        if (!clip.Loop)
        {
            foreach (var e in clip.Events.ToArray())
                if ((e.Time > from || includeStart && e.Time >= from) && e.Time <= to) Invoke(e);
            return;
        }
        // Walk the laps the step crossed; a very long step fires each event at most once per lap, and at most a few laps.
        var lap = MathF.Floor(from / length);
        for (var n = 0; n < 4 && lap * length <= to; n++, lap++)
        {
            var start = lap * length;
            foreach (var e in clip.Events.ToArray())
            {
                var at = start + e.Time;
                if ((at > from || includeStart && at >= from) && at <= to) Invoke(e);
            }
        }
    }

    private void Invoke(ClipEvent e)
    {
        var handled = false;
        foreach (var c in SceneObject.Components.ToArray())
        {
            if (c.IsDestroyed) continue;
            var m = receivers_.GetOrAdd((c.GetType(), e.Function), static key => FindReceiver(key.Item1, key.Item2));
            if (m is null) continue;
            handled = true;
            try
            {
                m.Invoke(c, m.GetParameters().Length == 1 ? [e.IntArgument ?? 0] : null);
            }
            catch (TargetInvocationException ex)
            {
                Log.Write($"Animation event {e.Function} on {c} failed: {ex.InnerException}");
            }
        }
        if (!handled) Log.Write($"Animation event {e.Function} on {SceneObject.Name} has no receiver.");
    }

    private static MethodInfo? FindReceiver(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        MethodInfo? none = null, withInt = null;
        foreach (var m in type.GetMethods(flags))
        {
            if (m.Name != name || m.IsGenericMethodDefinition) continue;
            var ps = m.GetParameters();
            if (ps.Length == 0) none ??= m;
            else if (ps.Length == 1 && ps[0].ParameterType == typeof(int)) withInt ??= m;
        }
        return withInt ?? none;
    }

    private void Pose(AnimationClip clip, float time)
    {
        var curves = clip.Curves;
        // A crowd poses hundreds of rigs a frame: the clip's targets are looked up by name once, not per bone and frame.
        // Each clip keeps its array, so a machine going back and forth between states allocates nothing.
        if (!posed_.TryGetValue(clip, out var targets) || targets.Length != curves.Count)
        {
            if (posed_.Count >= 64) posed_.Clear();   // clips made on the fly must not pile up
            targets = new Transform?[curves.Count];
            for (var i = 0; i < curves.Count; i++) targets[i] = Target(curves[i].Target);
            posed_[clip] = targets;
        }
        for (var i = 0; i < curves.Count; i++)
        {
            var t = targets[i];
            if (t is not null && t.SceneObject.IsDestroyed) t = targets[i] = Target(curves[i].Target);
            if (t is null) continue;
            var k = curves[i].Sample(time);
            t.LocalRotation = k.Rotation;
            t.LocalPosition = k.Position;
        }
    }

    private Dictionary<AnimationClip, Transform?[]> posed_ = new(ReferenceEqualityComparer.Instance);

    /// <summary>The transform a curve drives (the animator's own for an empty path), found again once it is destroyed.</summary>
    private Transform? Target(string path)
    {
        if (!targets_.TryGetValue(path, out var t) || t is not null && t.SceneObject.IsDestroyed)
        {
            t = path.Length == 0 ? Transform : Transform.FindDeep(path);
            targets_[path] = t;
        }
        return t;
    }
}
