using Microsoft.Xna.Framework;
using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>Forwards to a mover; an absent one becomes the null mover.</summary>
public sealed class ActionMoveCross : IActionMoveCross
{
    private readonly IActionMoveCross action;

    public ActionMoveCross(IActionMoveCross? action) => this.action = action ?? new ActionMoveCrossNullObject();

    public void Up() => action.Up();
    public void Down() => action.Down();
    public void Left() => action.Left();
    public void Right() => action.Right();
}

/// <summary>
/// Steps the object by <see cref="Speed"/> world units per call on its own copy of the position, so moves made to
/// the object by anything else are overwritten at the next step.
/// </summary>
public sealed class ActionMoveCrossTransform : IActionMoveCross
{
    private readonly Transform transform;
    public Vector2 Position;
    public float Speed;

    public ActionMoveCrossTransform(SceneObject obj, float speed)
    {
        transform = obj.Transform;
        Position = transform.Position;
        Speed = speed;
    }

    public void Up() { Position.Y += Speed; Apply(); }
    public void Down() { Position.Y -= Speed; Apply(); }
    public void Left() { Position.X -= Speed; Apply(); }
    public void Right() { Position.X += Speed; Apply(); }

    // Positions are 2D (z is always 0 in this runtime).
    private void Apply() => transform.Position = new Vector2(Position.X, Position.Y);
}

/// <summary>Pushes the object's rigid body (added when missing) by <see cref="Speed"/> in the direction.</summary>
public sealed class ActionMoveCrossRigitBody2D : IActionMoveCross
{
    private readonly Rigidbody2D rigidBody2D;
    public float Speed;

    public ActionMoveCrossRigitBody2D(SceneObject obj, float speed)
    {
        rigidBody2D = obj.GetComponent<Rigidbody2D>() ?? obj.AddComponent<Rigidbody2D>();
        Speed = speed;
    }

    public Rigidbody2D Body => rigidBody2D;

    public void Up() => rigidBody2D.AddForce(Speed * new Vector2(0, 1));
    public void Down() => rigidBody2D.AddForce(Speed * new Vector2(0, -1));
    public void Left() => rigidBody2D.AddForce(Speed * new Vector2(-1, 0));
    public void Right() => rigidBody2D.AddForce(Speed * new Vector2(1, 0));
}

public sealed class ActionMoveCrossNullObject : IActionMoveCross
{
    public void Up() { }
    public void Down() { }
    public void Left() { }
    public void Right() { }
}

public static class ActionMoveCrossFactory
{
    public enum eActionMoveCross { None = 0, Transform = 1, Rigidbody2D = 2 }

    public static IActionMoveCross GetActionMoveFactory(eActionMoveCross type, SceneObject obj, float speed) => type switch
    {
        eActionMoveCross.Transform => new ActionMoveCrossTransform(obj, speed),
        eActionMoveCross.Rigidbody2D => new ActionMoveCrossRigitBody2D(obj, speed),
        _ => new ActionMoveCrossNullObject(),
    };
}
