/*
 * Checks the skeletal animation code of the engine: the animator's state machine, clip events and
 * bone posing in the first class, then bone attachment, mirrored poses and the shine effect in the
 * second. The state machine tests build a small controller, put it on a scene object, set
 * parameters and read back the current state's name. Time moves in two ways: through the host's
 * frames, or through direct ticks where a test needs an exact clip time. Both classes join one
 * test collection, so xUnit does not run their tests in parallel with each other.
 */
using Microsoft.Xna.Framework;
using Tovalia.Engine;

namespace Tovalia.Engine.Tests.Animation;

[Collection(ProcessStateCollection.Name)]
public sealed class AnimatorTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no test inherits frames stepped
    /// by another.
    /// </summary>
    private readonly HeadlessHost host_ = new();

    /// <summary>
    /// Target of the clip events, which find its methods by name: an event "Hit" calls Hit(), and
    /// an event "Spawn" with argument 4 calls Spawn(4), logged as "Spawn4". Renaming a method here
    /// breaks the link to the event names in the clips.
    /// </summary>
    private sealed class Receiver : Component
    {
        public readonly List<string> calls = new();
        public void Hit() => calls.Add("Hit");
        public void Spawn(int kind) => calls.Add("Spawn" + kind);
    }

    private sealed class ExitRecorder : StateMachineBehaviour
    {
        public readonly List<string> exits = new();
        public override void OnStateExit(Animator animator, AnimatorStateInfo state) => exits.Add(state.Name);
    }

    private static (AnimatorController c, ExitRecorder exits) Machine()
    {
        // Run and Hit share this one recorder, so its list holds the exits from both in the order
        // they happened; Idle and Down add nothing to it.
        var exits = new ExitRecorder();
        var c = new AnimatorController("Test");
        c.AddParameter("n", AnimatorParameterType.Int).AddParameter("f", AnimatorParameterType.Float)
            .AddParameter("b", AnimatorParameterType.Bool).AddParameter("go", AnimatorParameterType.Trigger);
        var idle = c.AddState("Idle", new AnimationClip("Idle", 1f, loop: true));
        var run = c.AddState("Run", new AnimationClip("Run", 0.5f, loop: true)).AddBehaviour(exits);
        var hit = c.AddState("Hit", new AnimationClip("Hit", 0.4f).AddEvent(0.2f, "Hit").AddEvent(0.3f, "Spawn", 4)).AddBehaviour(exits);
        var down = c.AddState("Down", new AnimationClip("Down", 1f));
        // Applies from whichever state is current, which is how Run reaches Down without a
        // transition of its own.
        c.AddAnyStateTransition(down).When("n", AnimatorConditionMode.Equals, 9);
        c.AddTransition(idle, run).When("f", AnimatorConditionMode.Greater, 0.5f);
        c.AddTransition(run, idle).When("f", AnimatorConditionMode.Less, 0.5f);
        c.AddTransition(idle, hit).When("go", AnimatorConditionMode.If);
        // Carries no parameter condition: exit time 1 means one full pass of the 0.4 s clip.
        c.AddTransition(hit, idle).WithExitTime(1f);
        // Both conditions must hold. The check on n keeps Down from being left while the any-state
        // transition would still pull the machine back into it.
        c.AddTransition(down, idle).When("b", AnimatorConditionMode.If).When("n", AnimatorConditionMode.NotEqual, 9);
        return (c, exits);
    }

    private static Animator Make(AnimatorController c, out Receiver r)
    {
        // The name shows up in the animator's log lines, and the refusal test filters on "Animator
        // Actor". The receiver sits on the same object as the animator, where the clip events
        // reach it.
        var obj = new SceneObject("Actor");
        r = obj.AddComponent<Receiver>();
        var a = obj.AddComponent<Animator>();
        a.Controller = c;
        return a;
    }

    private static string Name(Animator a) => a.GetCurrentAnimatorStateInfo().Name;

    [Fact]
    public void Transitions_follow_float_int_bool_and_trigger_conditions()
    {
        var (c, exits) = Machine();
        var a = Make(c, out _);
        host_.Step();
        Assert.Equal("Idle", Name(a));
        a.SetFloat("f", 1f);
        host_.Step();
        Assert.Equal("Run", Name(a));
        a.SetInteger("n", 9);
        host_.Step(2);
        Assert.Equal("Down", Name(a));
        Assert.Equal(["Run"], exits.exits);
        // One of Down's two exit conditions is now met, but n is still 9, so the state must hold.
        a.SetBool("b", true);
        host_.Step(2);
        Assert.Equal("Down", Name(a));
        a.SetInteger("n", 0);
        // Clearing f as well keeps Idle from qualifying at once for its transition to Run, which
        // needs f above 0.5.
        a.SetFloat("f", 0f);
        host_.Step();
        Assert.Equal("Idle", Name(a));
    }

    [Fact]
    public void A_trigger_is_consumed_by_its_transition_and_exit_time_returns_after_one_run()
    {
        var (c, exits) = Machine();
        var a = Make(c, out var r);
        host_.Step();
        a.SetTrigger("go");
        host_.Step();
        Assert.Equal("Hit", Name(a));
        Assert.False(a.IsTriggerSet("go"));
        // These frames must pass both events, at 0.2 s and 0.3 s, yet stop short of the clip's
        // end: the checks below want at least 0.9 of 0.4 s, so 0.36 s, with the state still Hit.
        host_.Step(11);
        Assert.Equal(["Hit", "Spawn4"], r.calls);
        Assert.Equal("Hit", Name(a));
        Assert.True(a.GetCurrentAnimatorStateInfo().NormalizedTime >= 0.9f);
        host_.Step(3);
        Assert.Equal("Idle", Name(a));
        Assert.Equal(["Hit"], exits.exits);
        // Leaving the state must not fire the events a second time.
        Assert.Equal(["Hit", "Spawn4"], r.calls);
    }

    [Fact]
    public void Parameters_of_the_wrong_kind_or_unknown_are_refused_with_a_log_line()
    {
        var lines = new List<string>();
        // The event is static and outlives the test, so the handler is removed in the finally
        // block even when an assertion fails.
        Log.Written += lines.Add;
        try
        {
            var (c, _) = Machine();
            var a = Make(c, out _);
            // "f" exists but is a float, and "missing" does not exist at all: one log line for
            // each, and f keeps its 0.
            a.SetTrigger("f");
            a.SetInteger("missing", 3);
            Assert.Equal(0f, a.GetFloat("f"));
            Assert.Equal(2, lines.Count(l => l.StartsWith("Animator Actor", StringComparison.Ordinal)));
        }
        finally { Log.Written -= lines.Add; }
    }

    [Fact]
    public void Clips_pose_bones_found_by_name_and_an_override_swaps_the_clip_but_keeps_the_state()
    {
        var c = new AnimatorController("Pose");
        c.AddState("Idle", new AnimationClip("Idle", 1f, loop: true)
            .AddCurve("Arm", new TransformKey(0f, 0f, Vector2.Zero), new TransformKey(1f, 90f, new Vector2(2, 0))));
        var obj = new SceneObject("Rig");
        // Arm hangs below Body rather than directly under the animated object, so the bone has to
        // be found by name deeper in the tree.
        var arm = new SceneObject("Arm", new SceneObject("Body", obj.Transform).Transform);
        var a = obj.AddComponent<Animator>();
        a.Controller = c;
        // Halfway between the keys at 0 s and 1 s: 45 of 90 degrees, and (1, 0) of (2, 0).
        a.Tick(0.5f);
        Assert.Equal(45f, arm.Transform.LocalRotation, 3);
        Assert.Equal(new Vector2(1, 0), arm.Transform.LocalPosition);

        var swap = new AnimatorOverrideController(c, "Swap");
        // A single key gives a constant pose, so -30 is expected whatever the clip time.
        swap["Idle"] = new AnimationClip("Idle2", 1f, loop: true).AddCurve("Arm", new TransformKey(0f, -30f, Vector2.Zero));
        var before = a.GetCurrentAnimatorStateInfo().NormalizedTime;
        a.Overrides = swap;
        a.Tick(0.1f);
        Assert.Equal(-30f, arm.Transform.LocalRotation, 3);
        Assert.Equal("Idle", Name(a));
        Assert.True(a.GetCurrentAnimatorStateInfo().NormalizedTime > before);
    }

    /// <summary>A rig whose one bone, "Arm", a looping clip of 1 s turns from 0 to 90 degrees.</summary>
    private static (SceneObject Rig, SceneObject Arm, Animator Animator) ArmRig()
    {
        var c = new AnimatorController("Arm");
        c.AddState("Idle", new AnimationClip("Idle", 1f, loop: true)
            .AddCurve("Arm", new TransformKey(0f, 0f, Vector2.Zero), new TransformKey(1f, 90f, Vector2.Zero)));
        var obj = new SceneObject("Rig");
        var arm = new SceneObject("Arm", obj.Transform);
        var a = obj.AddComponent<Animator>();
        a.Controller = c;
        return (obj, arm, a);
    }

    [Theory]
    // (pose step, ticks of 0.01 s, expected arm rotation): a step poses at the last whole step, however the frames fall.
    [InlineData(0f, 7, 6.3f)]
    [InlineData(0.05f, 7, 4.5f)]
    [InlineData(0.05f, 4, 0f)]
    [InlineData(0.05f, 11, 9f)]
    public void A_pose_step_samples_the_clip_at_whole_steps(float step, int ticks, float rotation)
    {
        var (_, arm, a) = ArmRig();
        a.PoseStep = step;
        // With a step of 0.05, 7 ticks reach 0.07 s but pose at 0.05 s: 0.05 × 90 = 4.5 degrees.
        // Step 0 poses at the exact time, 0.07 × 90 = 6.3.
        for (var i = 0; i < ticks; i++) a.Tick(0.01f);
        Assert.Equal(rotation, arm.Transform.LocalRotation, 2);
    }

    [Fact]
    public void Posing_follows_a_rebuilt_bone_and_a_copy_poses_its_own_bones()
    {
        var (obj, arm, a) = ArmRig();
        a.Tick(0.5f);
        Assert.Equal(45f, arm.Transform.LocalRotation, 3);

        // A new look replaces the bone under the same name: the pose moves on to the new one.
        EngineObject.DestroyImmediate(arm);
        var rebuilt = new SceneObject("Arm", obj.Transform);
        // The clip time runs on across the swap: 0.5 + 0.25 = 0.75 s, and 0.75 × 90 = 67.5
        // degrees.
        a.Tick(0.25f);
        Assert.Equal(67.5f, rebuilt.Transform.LocalRotation, 3);

        var copy = SceneObject.Instantiate(obj);
        var copyArm = copy.Transform.Find("Arm")!;
        // Zeroed so that a copy still posing the source's bone would show up as a rotation other
        // than 0.
        rebuilt.Transform.LocalRotation = 0f;
        copy.GetComponent<Animator>()!.Tick(0.1f);
        Assert.NotEqual(0f, copyArm.LocalRotation);
        Assert.Equal(0f, rebuilt.Transform.LocalRotation);
    }

    [Fact]
    public void A_looping_clip_fires_its_events_every_lap()
    {
        var c = new AnimatorController("Loop");
        c.AddState("Walk", new AnimationClip("Walk", 0.5f, loop: true).AddEvent(0f, "Hit"));
        var a = Make(c, out var r);
        // 1.2 s over a 0.5 s clip: the event at time 0 fires at the start, at 0.5 s and at 1.0 s,
        // which makes three calls.
        for (var i = 0; i < 12; i++) a.Tick(0.1f);
        Assert.Equal(3, r.calls.Count);
    }

    [Fact]
    public void Copies_of_an_animated_template_keep_their_own_parameters()
    {
        var (c, _) = Machine();
        var a = Make(c, out _);
        var copy = SceneObject.Instantiate(a).GetComponent<Animator>()!;
        copy.SetFloat("f", 1f);
        Assert.Equal(0f, a.GetFloat("f"));
    }
}

[Collection(ProcessStateCollection.Name)]
public sealed class RigTests
{
    private readonly HeadlessHost host_ = new();

    [Fact]
    public void Attaching_keeps_the_local_placement_and_sets_every_renderer_order()
    {
        var root = new SceneObject("Rig");
        var rig = root.AddComponent<SkeletonRig>();
        var body = rig.AddBone("Body", null, new Vector2(0, 1));
        var hand = rig.AddBone("Hand", body, new Vector2(1, 0));
        Assert.Same(hand, rig.Bone("Hand"));
        var piece = new SceneObject("Sword");
        piece.Transform.LocalPosition = new Vector2(0.25f, 0);
        // The renderer is on a child of the attached piece, so the sorting values must reach
        // descendants too.
        var child = new SceneObject("Blade", piece.Transform).AddComponent<RigSpriteRenderer>();
        SkeletonRig.Attach(piece, hand, 20, 77);
        Assert.Equal(new Vector2(0.25f, 0), piece.Transform.LocalPosition);
        // Body (0, 1) plus Hand (1, 0) plus the piece's own (0.25, 0).
        Assert.Equal(new Vector2(1.25f, 1), piece.Transform.Position);
        Assert.Equal((20, 77), (child.SortingLayer, child.SortingOrder));
    }

    [Theory]
    [InlineData(1f, 30f, 30f, 1f)]
    [InlineData(-1f, 30f, -30f, -1f)]
    [InlineData(-2f, 0f, 0f, -2f)]
    public void World_pose_expresses_mirroring_as_a_negative_x_scale(float rootScaleX, float boneRotation, float rotation, float scaleX)
    {
        var root = new SceneObject("Rig");
        // Only x carries the sign. A mirrored root turns a bone's 30 degrees into -30 and passes
        // the minus on to the x scale, while the bone at local x 1 lands at the root's x scale.
        root.Transform.LocalScale = new Vector2(rootScaleX, MathF.Abs(rootScaleX));
        var bone = new SceneObject("Bone", root.Transform);
        bone.Transform.LocalPosition = new Vector2(1, 0);
        bone.Transform.LocalRotation = boneRotation;
        var (pos, rot, scale) = WorldPose.Of(bone.Transform);
        Assert.Equal(rootScaleX, pos.X, 4);
        Assert.Equal(rotation, rot, 3);
        Assert.Equal(scaleX, scale.X, 4);
    }

    [Fact]
    public void The_shine_lights_only_the_sprites_own_pixels()
    {
        var tex = new TextureAsset(4, 4);
        tex[1, 1] = Color.White;
        var frames = SpriteShine.BandFrames(new Sprite(tex), 1f);
        Assert.All(frames, f =>
        {
            // Coordinates are offset by the frame's source rectangle, since a frame need not start
            // at its texture's origin.
            for (var y = 0; y < 4; y++)
            for (var x = 0; x < 4; x++)
                if (x != 1 || y != 1) Assert.Equal(0, f.Texture[f.Source.X + x, f.Source.Y + y].A);
        });
        // Also fails on an empty frame list, which the check over all frames would let through.
        Assert.Contains(frames, f => f.Texture[f.Source.X + 1, f.Source.Y + 1].A > 0);
    }
}
