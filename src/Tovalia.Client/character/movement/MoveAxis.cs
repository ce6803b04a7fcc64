using Microsoft.Xna.Framework;
using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>What an axis mover needs of the character it moves.</summary>
public interface ICharacterMoveParameter
{
    Transform transform { get; }
    float Speed { get; }
}

public interface IMoveAxis
{
    Vector2 AxisMove();
    void SetSpeed(float speed);
}

/// <summary>Moves a character by the stick axis; the caller passes the speed of this frame.</summary>
public sealed class MoveAxis
{
    private readonly IMoveAxis move;

    public MoveAxis(IMoveAxis move) => this.move = move;

    /// <summary>Moves with <paramref name="speed"/> and returns the step taken.</summary>
    public Vector2 Move(float speed)
    {
        move.SetSpeed(speed);
        return move.AxisMove();
    }
}

/// <summary>Steps a transform by the controller's axis × frame time × speed.</summary>
public sealed class MoveAxisAction : IMoveAxis
{
    private readonly IController? controller;
    private readonly Transform trans;
    private float speed;

    public MoveAxisAction(Transform trans, float speed)
    {
        this.trans = trans;
        this.speed = speed;
        // The character adds its controller before it creates its mover.
        controller = trans.SceneObject.GetComponent<IController>();
    }

    public Vector2 AxisMove()
    {
        if (controller is null) return Vector2.Zero;
        var step = controller.GetAxis() * Time.DeltaTime * speed;
        trans.Position += step;
        return step;
    }

    public void SetSpeed(float speed) => this.speed = speed;
}

public sealed class MoveAxisNullObjct : IMoveAxis
{
    public Vector2 AxisMove() => Vector2.Zero;
    public void SetSpeed(float speed) { }
}

public static class MoveAxisFactory
{
    public enum eMoveAxisType { None = 0, Transform = 1 }

    public static IMoveAxis GetMoveAxisFactory(eMoveAxisType type, ICharacterMoveParameter icmp)
        => type == eMoveAxisType.Transform ? new MoveAxisAction(icmp.transform, icmp.Speed) : new MoveAxisNullObjct();
}
