/*
 * Covers the interchangeable movement strategies: axis movement, four-way movement by position or
 * rigid body, and movement toward a point. Each mover is built on a plain SceneObject in a
 * headless host with a chosen frame time, so expected positions can be worked out by hand. Movers
 * that depend on frame time are called from a small Runner component, which puts the call inside
 * the host's update. The factories' null objects are tested as well: they accept calls and leave
 * the object where it is.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Tovalia.Engine;

namespace Tovalia.Client.Tests.Character;

public sealed class MovementTests
{
    /// <summary>
    /// Supplies a fixed axis in place of a real input device. It sits on the moved object, and the
    /// touch members report no touch.
    /// </summary>
    private sealed class FixedStick : Component, IController
    {
        public Vector2 Axis;
        public Vector2 GetAxis() => Axis;
        public bool GetTouch() => false;
        public float GetTouchTime() => 0f;
    }

    private sealed class Param(Transform t, float s) : ICharacterMoveParameter
    {
        public Transform transform => t;
        public float Speed => s;
    }

    [Theory]
    [InlineData(1f, 0f, 1f, 0f)]     // full right, speed 2, frame 0.5 s
    [InlineData(0f, 0f, 0f, 0f)]     // released: no step, no move
    [InlineData(0f, -1f, 0f, -1f)]
    public void The_axis_mover_steps_by_axis_times_frame_times_speed(float ax, float ay, float sx, float sy)
    {
        var host = new HeadlessHost(frameTime: 0.5);
        var obj = new SceneObject("P");
        obj.Transform.Position = new Vector2(3, 3);
        var stick = obj.AddComponent<FixedStick>();
        stick.Axis = new Vector2(ax, ay);
        // The parameter's speed of 9 is deliberately unlike the 2 passed to Move. Full right gives
        // 1 × 0.5 s × 2 = 1, whereas using the parameter would give 4.5.
        var move = new MoveAxis(MoveAxisFactory.GetMoveAxisFactory(MoveAxisFactory.eMoveAxisType.Transform, new Param(obj.Transform, 9f)));
        Vector2 step = default;
        var runner = obj.AddComponent<Runner>();
        runner.Tick = () => step = move.Move(2f);
        host.Step();
        Assert.Equal(new Vector2(sx, sy), step);
        Assert.Equal(new Vector2(3 + sx, 3 + sy), obj.Transform.Position);
    }

    /// <summary>
    /// Runs a test's action during the host's update, where the frame time is the current one.
    /// </summary>
    private sealed class Runner : Component
    {
        public Action? Tick;
        protected override void Update() => Tick?.Invoke();
    }

    /// <summary>
    /// 0 is the none value and 7 matches no member, so a cast from a bad number must also yield a
    /// usable object, not null or an exception.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    public void Every_factory_gives_its_null_object_for_none_and_unknown_values(int value)
    {
        using var _ = new HeadlessHostScope();
        var obj = new SceneObject("P");
        obj.Transform.Position = new Vector2(1, 1);
        var axis = MoveAxisFactory.GetMoveAxisFactory((MoveAxisFactory.eMoveAxisType)value, new Param(obj.Transform, 2f));
        Assert.IsType<MoveAxisNullObjct>(axis);
        Assert.Equal(Vector2.Zero, new MoveAxis(axis).Move(5f));
        Assert.IsType<NullMoveCross>(MoveCrossFactory.GetMoveFactory((MoveCrossFactory.eMoveCrossType)value, obj, 1f));
        Assert.IsType<ActionMoveCrossNullObject>(ActionMoveCrossFactory.GetActionMoveFactory((ActionMoveCrossFactory.eActionMoveCross)value, obj, 1f));
        Assert.Equal(new Vector2(1, 1), obj.Transform.Position);
    }

    [Fact]
    public void Cross_movement_takes_one_direction_up_first()
    {
        var host = new HeadlessHost();
        Engine.Input.Reset();
        var obj = new SceneObject("P");
        obj.Transform.Position = new Vector2(0, 0);
        var cross = new MoveCross(MoveCrossFactory.eMoveCrossType.KeyBoardAndTransform, obj, 0.5f);
        // Up and right are held together. Only the upward 0.5 may be applied; a diagonal would
        // also change X. The host has to step before Move so that the raw keys become the current
        // input.
        host.Raw.KeysDown.UnionWith([Keys.W, Keys.D]);
        host.Step();
        cross.Move();
        Assert.Equal(new Vector2(0, 0.5f), obj.Transform.Position);
        host.Raw.KeysDown.Clear();
        host.Raw.KeysDown.Add(Keys.Left);
        host.Step();
        cross.Move();
        Assert.Equal(new Vector2(-0.5f, 0.5f), obj.Transform.Position);
        Engine.Input.Reset();
    }

    [Fact]
    public void The_transform_mover_steps_its_own_copy_of_the_position()
    {
        using var _ = new HeadlessHostScope();
        var obj = new SceneObject("P");
        obj.Transform.Position = new Vector2(1, 4);
        // The mover reads the position once, here, as (1, 4).
        var m = new ActionMoveCrossTransform(obj, 0.5f);
        m.Right();
        m.Right();
        Assert.Equal(new Vector2(2, 4), obj.Transform.Position);
        obj.Transform.Position = new Vector2(9, 9);   // someone else moved it: overwritten at the next step
        // Up adds 0.5 to the stored (2, 4), giving (2, 4.5) and not (9, 9.5). Code that teleports
        // an object has to allow for this.
        m.Up();
        Assert.Equal(new Vector2(2, 4.5f), obj.Transform.Position);
    }

    [Fact]
    public void The_rigid_body_mover_pushes_the_body_it_adds()
    {
        var host = new HeadlessHost(frameTime: 0.5);
        var obj = new SceneObject("P");
        var m = new ActionMoveCrossRigitBody2D(obj, 4f);
        Assert.NotNull(obj.GetComponent<Rigidbody2D>());
        // With a strength of 4 and a 0.5 s frame the velocity becomes 2, and that velocity over
        // the same frame moves the object by 1.
        m.Right();
        host.Step();
        Assert.Equal(new Vector2(2, 0), obj.GetComponent<Rigidbody2D>()!.Velocity);
        Assert.Equal(new Vector2(1, 0), obj.Transform.Position);
    }

    [Fact]
    public void Move_towards_never_overshoots()
    {
        var host = new HeadlessHost(frameTime: 0.02);
        var obj = new SceneObject("P");
        // The goal lies 0.01 away while one frame covers 0.02, so the first step must land exactly
        // on it.
        var target = new Vector2(0.01f, 0);
        var mover = new MoveDesignation(new MoveTowardsAction(obj.Transform, Vector2.Zero));
        var runner = obj.AddComponent<Runner>();
        runner.Tick = () => mover.Move(target);
        host.Step();
        Assert.Equal(target, obj.Transform.Position);
        // The runner's lambda captures the variable, so this new goal is used on the next frame.
        // It is a full unit away, and only 0.02 of that may be covered.
        target = new Vector2(0.01f, 1f);
        host.Step();
        Assert.Equal(0.02f, Vector2.Distance(new Vector2(0.01f, 0), obj.Transform.Position), 5);
        // The null mover knows no object, and asking it for a distant point must change nothing.
        new MoveDesignation(new MoveDesignationNullObjct()).Move(new Vector2(50, 50));
        Assert.True(obj.Transform.Position.Y < 1f);
    }
}
