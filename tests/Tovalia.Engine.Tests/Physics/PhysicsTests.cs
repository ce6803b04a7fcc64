/*
 * Checks point queries against colliders and the motion of a rigid body, without a window. Tests
 * first make a HeadlessHost, then build scene objects and ask Physics2D about points. The collider
 * queries are answered with no step in between, while the body moves only when the host steps.
 */
using Microsoft.Xna.Framework;
using Tovalia.Engine;

namespace Tovalia.Engine.Tests.Physics;

public sealed class PhysicsTests
{
    /// <summary>
    /// The box spans 1.5 to 2.5 in x and, at three times its height, -0.5 to 2.5 in y. The scale of
    /// -1 must mirror it without turning its width negative.
    /// </summary>
    [Theory]
    [InlineData(2.0f, 1.0f, true)]
    [InlineData(2.5f, 1.5f, true)]     // the corner counts
    [InlineData(2.6f, 1.0f, false)]
    [InlineData(2.0f, 2.1f, true)]     // scaled 3 high
    [InlineData(2.0f, 2.6f, false)]
    public void A_box_follows_its_transform_scale(float x, float y, bool inside)
    {
        _ = new HeadlessHost();
        var o = new SceneObject("Box");
        o.Transform.Position = new Vector2(2, 1);
        o.Transform.LocalScale = new Vector2(-1, 3);   // mirrored like a character facing right
        o.AddComponent<BoxCollider2D>();
        Assert.Equal(inside, Physics2D.OverlapPoint(new Vector2(x, y)) is not null);
    }

    [Fact]
    public void A_turned_box_turns_its_shape_and_a_circle_scales_its_radius()
    {
        _ = new HeadlessHost();
        var box = new SceneObject("Box");
        box.AddComponent<BoxCollider2D>().Size = new Vector2(4, 0.2f);
        box.Transform.LocalRotation = 90;
        // Unturned, the box would reach 2 units along x and contain this point; turned, it reaches
        // only 0.1.
        Assert.Null(Physics2D.OverlapPoint(new Vector2(1.5f, 0)));
        Assert.NotNull(Physics2D.OverlapPoint(new Vector2(0, 1.5f)));

        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector2(10, 0);
        // The radius becomes 0.5 × 2 = 1, so the points at 0.99 and 1.01 from the centre bracket
        // it.
        ball.Transform.LocalScale = new Vector2(2, 1);
        ball.AddComponent<CircleCollider2D>().Radius = 0.5f;
        Assert.NotNull(Physics2D.OverlapPoint(new Vector2(10.99f, 0)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(11.01f, 0)));
    }

    [Fact]
    public void The_collider_made_last_wins_and_inactive_ones_are_not_found()
    {
        var host = new HeadlessHost();
        var a = new SceneObject("A");
        a.AddComponent<BoxCollider2D>();
        var b = new SceneObject("B");
        var bc = b.AddComponent<CircleCollider2D>();
        Assert.Same(bc, Physics2D.OverlapPoint(Vector2.Zero));
        Assert.Equal(2, Physics2D.OverlapPointAll(Vector2.Zero).Count);
        b.SetActive(false);
        Assert.Equal("A", Physics2D.OverlapPoint(Vector2.Zero)!.SceneObject.Name);
        host.Step();
    }

    [Fact]
    public void A_body_integrates_force_then_keeps_its_velocity_and_drag_slows_it()
    {
        var host = new HeadlessHost(frameTime: 0.5);
        var o = new SceneObject("Body");
        var rb = o.AddComponent<Rigidbody2D>();
        rb.Mass = 2;
        rb.AddForce(new Vector2(8, 0));
        host.Step();
        Assert.Equal(new Vector2(2, 0), rb.Velocity);       // 8 / 2 × 0.5
        // The position moves by the new velocity, 2 × 0.5 = 1, so velocity must be updated first.
        Assert.Equal(new Vector2(1, 0), o.Transform.Position);
        host.Step();
        Assert.Equal(new Vector2(2, 0), o.Transform.Position);   // the force was used up
        rb.Drag = 2;
        rb.AddForce(new Vector2(0, 1), ForceMode2D.Impulse);
        host.Step();
        // The impulse adds 1 / 2 = 0.5 without the frame time; drag then halves both parts, as 1 /
        // (1 + 2 × 0.5) does.
        Assert.Equal(new Vector2(1f, 0.25f), rb.Velocity);
    }
}
