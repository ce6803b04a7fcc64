/*
 * Pins down the order in which a component's callbacks run and which components receive them. The
 * tests attach small recording components, step a headless host by whole frames of 1/30 s and
 * compare the recorded calls or the liveness of the objects. Activation, overriding, destruction
 * and exceptions are covered, as each changes who is called in a frame.
 */
using Tovalia.Engine;

namespace Tovalia.Engine.Tests.Core;

public sealed class LifecycleTests
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Shared by all Recorder instances, so a test that reads it clears it first; entries left
        /// by an earlier test would break the exact comparisons.
        /// </summary>
        public static readonly List<string> Calls = new();
        public string Tag = "";
        protected override void Awake() => Calls.Add(Tag + ":awake");
        protected override void Start() => Calls.Add(Tag + ":start");
        protected override void Update() => Calls.Add(Tag + ":update");
        protected override void LateUpdate() => Calls.Add(Tag + ":late");
        protected override void OnDestroy() => Calls.Add(Tag + ":destroy");
    }

    [Fact]
    public void Phases_run_in_order_and_start_precedes_the_first_update()
    {
        Recorder.Calls.Clear();
        var host = new HeadlessHost();
        var r = new SceneObject("a").AddComponent<Recorder>();
        r.Tag = "a";
        host.Step();
        host.Step();
        // The first entry has no tag because Awake runs inside AddComponent, before Tag is
        // assigned. Start waits for the first step, so it already sees the tag, and it does not
        // run again in the second.
        Assert.Equal([":awake", "a:start", "a:update", "a:late", "a:update", "a:late"], Recorder.Calls);
    }

    // The frame loop calls only the per-frame methods a type overrides: inherited, hidden and abstract-base cases.
    private abstract class LateOnly : Component
    {
        public readonly List<string> Calls = new();
        protected override void LateUpdate() => Calls.Add("late");
    }

    private sealed class InheritsLate : LateOnly { }

    private sealed class HidesUpdate : LateOnly
    {
        // Hides instead of overriding: the frame never calls it.
        public new void Update() => Calls.Add("hidden update");
    }

    private class UpdatesOnly : Component
    {
        public readonly List<string> Calls = new();
        protected override void Update() => Calls.Add("update");
    }

    private sealed class DerivedOverride : UpdatesOnly
    {
        protected override void Update() => Calls.Add("derived update");
    }

    [Fact]
    public void Per_frame_calls_reach_inherited_and_derived_overrides_and_only_those()
    {
        var host = new HeadlessHost();
        var obj = new SceneObject("hooks");
        var inherits = obj.AddComponent<InheritsLate>();
        var hides = obj.AddComponent<HidesUpdate>();
        var updates = obj.AddComponent<UpdatesOnly>();
        var derived = obj.AddComponent<DerivedOverride>();
        host.Step(2);
        Assert.Equal(["late", "late"], inherits.Calls);
        Assert.Equal(["late", "late"], hides.Calls);
        Assert.Equal(["update", "update"], updates.Calls);
        Assert.Equal(["derived update", "derived update"], derived.Calls);
    }

    [Fact]
    public void Inactive_objects_wake_when_activated_and_get_no_updates_before()
    {
        Recorder.Calls.Clear();
        var host = new HeadlessHost();
        var obj = new SceneObject("b");
        obj.SetActive(false);
        // On an inactive object AddComponent does not call Awake, so the tag is set in time and
        // the later entry reads b:awake.
        obj.AddComponent<Recorder>().Tag = "b";
        host.Step(2);
        Assert.Empty(Recorder.Calls);
        obj.SetActive(true);
        host.Step();
        Assert.Equal(["b:awake", "b:start", "b:update", "b:late"], Recorder.Calls);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_then_reads_as_absent()
    {
        Recorder.Calls.Clear();
        var host = new HeadlessHost();
        var parent = new SceneObject("p");
        var child = new SceneObject("c", parent.Transform);
        var rec = child.AddComponent<Recorder>();
        rec.Tag = "c";
        host.Step();

        // Destroy only schedules the removal, so parent and rec stay usable until the step ends.
        // Destroying the parent also takes its children and their components.
        EngineObject.Destroy(parent);
        Assert.True(parent.Alive());
        Assert.True(rec.Alive());
        host.Step();

        Assert.False(parent.Alive());
        Assert.False(child.Alive());
        Assert.False(rec.Alive());
        // The variable still holds a reference to the destroyed component; OrNull turns that into
        // a real null, so that operators such as ?. and ?? work on it.
        Assert.Null(rec.OrNull());
        Assert.Contains("c:destroy", Recorder.Calls);
        Assert.Null(host.Runtime.FindFirstObjectOfType<Recorder>());
        Assert.Null(SceneObject.Find("p"));
    }

    /// <summary>
    /// The delay counts in frame time: ten frames are 0.33 s, too early for 0.5 s, and six more
    /// make 16 / 30 = 0.53 s.
    /// </summary>
    [Fact]
    public void Destroy_with_a_delay_waits_that_long()
    {
        var host = new HeadlessHost();
        var obj = new SceneObject("late");
        EngineObject.Destroy(obj, 0.5f);
        host.Step(10);
        Assert.True(obj.Alive());
        host.Step(6);
        Assert.False(obj.Alive());
    }

    /// <summary>
    /// Throwing fails in its Update in all three frames. The exception must neither leave Step nor
    /// cut the frame short, so Counter still reaches one update per frame, the first included.
    /// </summary>
    [Fact]
    public void A_failing_component_does_not_stop_the_others()
    {
        var host = new HeadlessHost();
        new SceneObject("bad").AddComponent<Throwing>();
        var counter = new SceneObject("good").AddComponent<Counter>();
        host.Step(3);
        Assert.Equal(3, counter.Updates);
    }

    private sealed class Throwing : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    private sealed class Counter : Component
    {
        public int Updates;
        protected override void Update() => Updates++;
    }
}
