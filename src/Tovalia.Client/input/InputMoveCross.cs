/*
 * Answers whether up, down, left or right is held, from the keyboard or from a source that always
 * says no. The factory picks the source by enum value, and InputMoveCross forwards each question
 * to the source it was given.
 */
using Microsoft.Xna.Framework.Input;
using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>Wraps a four-direction source; without one it answers false everywhere.</summary>
public sealed class InputMoveCross : IInputMoveCross
{
    private readonly IInputMoveCross input;

    /// <summary>
    /// A null source is replaced once here, so the four forwarding methods can call it without a
    /// test.
    /// </summary>
    public InputMoveCross(IInputMoveCross? input = null) => this.input = input ?? new InputMoveCrossNullObject();

    public bool Up() => input.Up();
    public bool Down() => input.Down();
    public bool Left() => input.Left();
    public bool Right() => input.Right();
}

/// <summary>The arrow keys and WASD.</summary>
public sealed class InputMoveCrossKeyBoard : IInputMoveCross
{
    public bool Up() => Input.GetKey(Keys.Up) || Input.GetKey(Keys.W);
    public bool Down() => Input.GetKey(Keys.Down) || Input.GetKey(Keys.S);
    public bool Left() => Input.GetKey(Keys.Left) || Input.GetKey(Keys.A);
    public bool Right() => Input.GetKey(Keys.Right) || Input.GetKey(Keys.D);
}

public sealed class InputMoveCrossNullObject : IInputMoveCross
{
    public bool Up() => false;
    public bool Down() => false;
    public bool Left() => false;
    public bool Right() => false;
}

public static class InputMoveCrossFactory
{
    public enum eInputMoveCross { None = 0, KeyBoard = 1 }

    /// <summary>
    /// Any value but KeyBoard, even an undefined one, gets the always-false source, so the result
    /// is never null.
    /// </summary>
    public static IInputMoveCross GetInputMoveFactory(eInputMoveCross type)
        => type == eInputMoveCross.KeyBoard ? new InputMoveCrossKeyBoard() : new InputMoveCrossNullObject();
}
