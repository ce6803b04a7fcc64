namespace Tovalia.Server.World;

/// <summary>What the server makes of one position report.</summary>
public enum MoveVerdict
{
    Accepted,
    /// <summary>A report from before a server-side move (respawn) that crossed it on the wire: ignored, not a cheat.</summary>
    Stale,
    Refused,
}

/// <summary>
/// How far a player may have walked: a budget of tiles that refills at the fastest legitimate walk and is capped at a
/// few seconds of it. Each accepted report spends its straight-line distance, so bunched reports (a lag spike) draw on
/// the same budget and a flood of small jumps is never paid for twice. Times are the server's own clock.
/// </summary>
public sealed class MovementBudget
{
    /// <summary>
    /// Seconds of walking the budget holds. The client reports every 2 s; after a stall of about 3.5 s its delayed
    /// reports arrive together and need the walk of both spans at once (diagonal, plus a tile of rounding).
    /// </summary>
    public const double BurstSeconds = 5.0;
    /// <summary>How long a report of the tile a player was moved away from is taken as crossed on the wire.</summary>
    public static readonly TimeSpan StaleWindow = TimeSpan.FromSeconds(5);

    private readonly double tilesPerSecond_;
    private TimeSpan last_;
    private (int X, int Y, TimeSpan At)? movedFrom_;

    /// <param name="tilesPerSecond">refill rate: the client's top speed (2 tiles/s, √2 times that diagonally) with a margin</param>
    public MovementBudget(double tilesPerSecond, TimeSpan now)
    {
        tilesPerSecond_ = tilesPerSecond;
        Cap = tilesPerSecond * BurstSeconds;
        Available = Cap;
        last_ = now;
    }

    public double Cap { get; }
    public double Available { get; private set; }

    /// <summary>A server-side move (respawn): the budget is full again and a late report of the old tile is stale.</summary>
    public void MovedByServer(int fromX, int fromY, TimeSpan now)
    {
        Refill(now);
        Available = Cap;
        movedFrom_ = (fromX, fromY, now);
    }

    /// <summary>Judges a report of (toX, toY) by a player the server has at (fromX, fromY); spends the budget when accepted.</summary>
    public MoveVerdict Check(int fromX, int fromY, int toX, int toY, TimeSpan now)
    {
        Refill(now);
        double dx = (double)toX - fromX, dy = (double)toY - fromY;
        double dist = Math.Sqrt(dx * dx + dy * dy);
        if (dist <= Available)
        {
            Available -= dist;
            if (dist > 0) movedFrom_ = null;
            return MoveVerdict.Accepted;
        }
        if (movedFrom_ is { } m && m.X == toX && m.Y == toY && now - m.At <= StaleWindow) return MoveVerdict.Stale;
        return MoveVerdict.Refused;
    }

    private void Refill(TimeSpan now)
    {
        double seconds = Math.Max(0, (now - last_).TotalSeconds);
        last_ = now;
        Available = Math.Min(Cap, Available + seconds * tilesPerSecond_);
    }
}
