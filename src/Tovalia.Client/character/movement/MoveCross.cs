/*
 * Polls a four-direction input and turns it into at most one step or push per call of the mover
 * paired with it. The type given to MoveCross selects the pair once, at construction; from then on
 * its Move asks the input and calls the matching method on the mover. Nothing here runs by itself
 * or scales by frame time, so the pace depends on how often the caller calls Move.
 */
using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>Moves one step in a direction.</summary>
public interface IActionMoveCross
{
    void Up();
    void Down();
    void Left();
    void Right();
}

/// <summary>A four-direction input source paired with a four-direction mover.</summary>
public interface IMoveCrossFactory
{
    /// <summary>
    /// Move reads this on each call, so a replacement takes effect at the next one; it must not be
    /// null when a direction is held.
    /// </summary>
    IActionMoveCross actionMove { get; set; }
    IInputMoveCross inputMove { get; set; }
}

/// <summary>Performs the first held direction in the order up, down, left, right: one direction per call.</summary>
public sealed class MoveCross
{
    private readonly IMoveCrossFactory move;

    public MoveCross(MoveCrossFactory.eMoveCrossType type, SceneObject obj, float speed)
        => move = MoveCrossFactory.GetMoveFactory(type, obj, speed);

    public IMoveCrossFactory Factory => move;

    public void Move()
    {
        var input = move.inputMove;
        // The else chain rules out diagonals: with up and right both held, only Up runs.
        if (input.Up()) move.actionMove.Up();
        else if (input.Down()) move.actionMove.Down();
        else if (input.Left()) move.actionMove.Left();
        else if (input.Right()) move.actionMove.Right();
    }
}

public sealed class KeyAndRigidMoveCross : IMoveCrossFactory
{
    public KeyAndRigidMoveCross(SceneObject obj, float speed)
    {
        // Building the mover adds a Rigidbody2D to the object if it has none, even before the
        // first Move.
        actionMove = new ActionMoveCross(ActionMoveCrossFactory.GetActionMoveFactory(ActionMoveCrossFactory.eActionMoveCross.Rigidbody2D, obj, speed));
        inputMove = new InputMoveCross(InputMoveCrossFactory.GetInputMoveFactory(InputMoveCrossFactory.eInputMoveCross.KeyBoard));
    }

    public IActionMoveCross actionMove { get; set; }
    public IInputMoveCross inputMove { get; set; }
}

public sealed class KeyAndTransMoveCross : IMoveCrossFactory
{
    public KeyAndTransMoveCross(SceneObject obj, float speed)
    {
        // The mover copies the object's position here, so place the object before constructing
        // this.
        actionMove = new ActionMoveCross(ActionMoveCrossFactory.GetActionMoveFactory(ActionMoveCrossFactory.eActionMoveCross.Transform, obj, speed));
        inputMove = new InputMoveCross(InputMoveCrossFactory.GetInputMoveFactory(InputMoveCrossFactory.eInputMoveCross.KeyBoard));
    }

    public IActionMoveCross actionMove { get; set; }
    public IInputMoveCross inputMove { get; set; }
}

public sealed class NullMoveCross : IMoveCrossFactory
{
    public IActionMoveCross actionMove { get; set; } = new ActionMoveCross(new ActionMoveCrossNullObject());
    public IInputMoveCross inputMove { get; set; } = new InputMoveCross(new InputMoveCrossNullObject());
}

public static class MoveCrossFactory
{
    public enum eMoveCrossType { None = 0, KeyBoardAndRigidBody2D = 1, KeyBoardAndTransform = 2 }

    /// <summary>
    /// None and undefined values get the null pair, which ignores obj and speed.
    /// </summary>
    public static IMoveCrossFactory GetMoveFactory(eMoveCrossType type, SceneObject obj, float speed) => type switch
    {
        eMoveCrossType.KeyBoardAndRigidBody2D => new KeyAndRigidMoveCross(obj, speed),
        eMoveCrossType.KeyBoardAndTransform => new KeyAndTransMoveCross(obj, speed),
        _ => new NullMoveCross(),
    };
}
