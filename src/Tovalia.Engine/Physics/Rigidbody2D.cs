using Microsoft.Xna.Framework;

namespace Tovalia.Engine;

public enum ForceMode2D { Force, Impulse }

/// <summary>
/// A body that moves its transform by the forces applied to it. Each frame: velocity grows by the accumulated
/// force over the mass times the frame time (impulses by their full value over the mass), is damped by the
/// linear drag, and moves the object; the accumulated force is then cleared. There is no gravity and no
/// collision response: the game only pushes things around.
/// </summary>
public sealed class Rigidbody2D : Component
{
    public float Mass = 1f;
    /// <summary>Velocity lost per second, as a fraction (0 keeps gliding for ever).</summary>
    public float Drag;
    public Vector2 Velocity;

    private Vector2 force_;
    private Vector2 impulse_;

    public Vector2 PendingForce => force_;

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (mode == ForceMode2D.Impulse) impulse_ += force;
        else force_ += force;
    }

    /// <summary>Advances the body by one step; the frame loop calls it with the frame time.</summary>
    public void Integrate(float dt)
    {
        var mass = Mass > 0f ? Mass : 1f;
        Velocity += force_ / mass * dt + impulse_ / mass;
        if (Drag > 0f) Velocity *= 1f / (1f + Drag * dt);
        Transform.Position += Velocity * dt;
        force_ = Vector2.Zero;
        impulse_ = Vector2.Zero;
    }

    protected override void LateUpdate() => Integrate(Time.DeltaTime);
}
