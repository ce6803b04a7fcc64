/*
 * Moves an object in a straight line toward a point, a limited distance per call. MoveDesignation
 * hands the target to its mover and then steps it, so a caller repeats the call each frame until
 * the object arrives.
 */
using Microsoft.Xna.Framework;
using Tovalia.Engine;

namespace Tovalia.Client;

public interface IMoveDesignation
{
    IMoveDesignation SetDesignationPos(Vector2 targetPos);
    IMoveDesignation Move();
}

/// <summary>Moves an object toward a given point.</summary>
public sealed class MoveDesignation
{
    private readonly IMoveDesignation move;

    public MoveDesignation(IMoveDesignation move) => this.move = move;

    public void Move(Vector2 targetPosition) => move.SetDesignationPos(targetPosition).Move();
}

/// <summary>Moves toward the target by at most one world unit per second of frame time, never past it.</summary>
public sealed class MoveTowardsAction : IMoveDesignation
{
    private readonly Transform trans;
    /// <summary>
    /// Kept between calls, so Move alone continues toward the last point set.
    /// </summary>
    private Vector2 pos;

    public MoveTowardsAction(Transform trans, Vector2 pos)
    {
        this.trans = trans;
        this.pos = pos;
    }

    public IMoveDesignation SetDesignationPos(Vector2 targetPos)
    {
        pos = targetPos;
        return this;
    }

    public IMoveDesignation Move()
    {
        trans.Position = MoveTowards(trans.Position, pos, Time.DeltaTime);
        return this;
    }

    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDelta)
    {
        var d = target - current;
        var len = d.Length();
        // Landing exactly on the target prevents overshoot, and the zero check avoids dividing by
        // zero. From (0, 0) to (3, 4) with maxDelta 1, the length is 5 and the result is (0.6,
        // 0.8).
        if (len <= maxDelta || len == 0f) return target;
        return current + d / len * maxDelta;
    }
}

public sealed class MoveDesignationNullObjct : IMoveDesignation
{
    public IMoveDesignation SetDesignationPos(Vector2 targetPos) => this;
    public IMoveDesignation Move() => this;
}
