using Tovalia.Server.World;

namespace Tovalia.Server.Tests;

/// <summary>
/// The walk budget against what the real client sends: it walks at 2 tiles a second (√2 times that with two keys),
/// reports its floored tile every 2 seconds, and its reports may arrive late and bunched. None of that may be
/// refused; a client that claims more ground than time allows is.
/// </summary>
public sealed class MovementBudgetTests
{
    private const double Rate = 3.5;   // the server's default refill
    private const double Walk = 2.0;

    /// <summary>
    /// A client walking (vx, vy) tiles/s from (0.5, 0.5) for <paramref name="seconds"/>, reporting every 2 s; reports
    /// sent between <paramref name="stallAt"/> and stallAt + <paramref name="stall"/> arrive together when it ends.
    /// </summary>
    private static (int Refused, int Stale, (int X, int Y) Server, (int X, int Y) Client) Simulate(
        double vx, double vy, double seconds, double stallAt = -1, double stall = 0, Func<double, (double, double)>? path = null)
    {
        var budget = new MovementBudget(Rate, TimeSpan.Zero);
        (int X, int Y) server = (0, 0), client = (0, 0);
        int refused = 0, stale = 0, bunched = 0;
        for (double t = 2; t <= seconds; t += 2)
        {
            var (px, py) = path?.Invoke(t) ?? (0.5 + vx * t, 0.5 + vy * t);
            client = ((int)Math.Floor(px), (int)Math.Floor(py));
            double arrives = t;
            if (stall > 0 && t >= stallAt && t < stallAt + stall) arrives = stallAt + stall + 0.005 * ++bunched;
            switch (budget.Check(server.X, server.Y, client.X, client.Y, TimeSpan.FromSeconds(arrives)))
            {
                case MoveVerdict.Accepted: server = client; break;
                case MoveVerdict.Stale: stale++; break;
                default: refused++; break;
            }
        }
        return (refused, stale, server, client);
    }

    public static TheoryData<string, double, double, double, double> HonestWalks => new()
    {
        { "east at full speed", Walk, 0, -1, 0 },
        { "diagonal with two keys", Walk, Walk, -1, 0 },
        // The client swims at its walking speed; open water changes nothing for the budget.
        { "swimming north-west", -Walk, Walk, -1, 0 },
        { "diagonal through a 3 s lag spike", Walk, Walk, 20, 3 },
        { "east through a 3.5 s lag spike", Walk, 0, 20, 3.5 },
    };

    [Theory]
    [MemberData(nameof(HonestWalks))]
    public void The_real_clients_walk_is_never_refused(string why, double vx, double vy, double stallAt, double stall)
    {
        var run = Simulate(vx, vy, 60, stallAt, stall);
        Assert.True(run.Refused == 0, why);
        Assert.Equal(run.Client, run.Server);
    }

    [Fact]
    public void Dithering_across_a_tile_border_and_chasing_back_and_forth_is_never_refused()
    {
        // Floored positions flip between tiles on every report while the player barely moves.
        var dither = Simulate(0, 0, 60, path: t => ((int)(t / 2) % 2 == 0 ? 0.99 : 1.01, -0.01));
        Assert.Equal(0, dither.Refused);
        var zigzag = Simulate(0, 0, 60, path: t => ((int)(t / 2) % 2 == 0 ? 0.5 : 4.49, 0.5));
        Assert.Equal(0, zigzag.Refused);
    }

    [Fact]
    public void A_stale_report_after_a_respawn_is_ignored_and_the_walk_from_the_respawn_tile_is_accepted()
    {
        var budget = new MovementBudget(Rate, TimeSpan.Zero);
        var now = TimeSpan.FromSeconds(100);
        budget.MovedByServer(500, -300, now);
        // The report the client sent before it saw the respawn answer, of the tile it died on.
        Assert.Equal(MoveVerdict.Stale, budget.Check(0, 0, 500, -300, now + TimeSpan.FromSeconds(0.1)));
        Assert.Equal(MoveVerdict.Accepted, budget.Check(0, 0, 0, 0, now + TimeSpan.FromSeconds(2)));
        Assert.Equal(MoveVerdict.Accepted, budget.Check(0, 0, 4, 0, now + TimeSpan.FromSeconds(4)));
        // Once the player walked on, the old tile is a jump like any other.
        Assert.Equal(MoveVerdict.Refused, budget.Check(4, 0, 500, -300, now + TimeSpan.FromSeconds(4.5)));
    }

    [Fact]
    public void Back_to_back_jumps_gain_at_most_the_cap_and_a_sustained_hack_no_more_than_the_refill()
    {
        // 60 reports of +4 tiles sent in 0.04 s.
        var budget = new MovementBudget(Rate, TimeSpan.Zero);
        int x = 0;
        for (int i = 0; i < 60; i++)
            if (budget.Check(x, 0, x + 4, 0, TimeSpan.FromSeconds(10 + i * 0.0007)) == MoveVerdict.Accepted) x += 4;
        Assert.InRange(x, 1, budget.Cap);

        // A report every 0.1 s claiming 1 tile each (10 tiles/s) for a minute.
        budget = new MovementBudget(Rate, TimeSpan.Zero);
        x = 0;
        int refused = 0;
        for (int i = 1; i <= 600; i++)
        {
            if (budget.Check(x, 0, x + 1, 0, TimeSpan.FromSeconds(i * 0.1)) == MoveVerdict.Accepted) x++;
            else refused++;
        }
        Assert.True(refused > 300);
        Assert.InRange(x, 0, Rate * 60 + budget.Cap);

        // One far jump after a long rest is refused whole: the budget never holds more than the cap.
        budget = new MovementBudget(Rate, TimeSpan.Zero);
        Assert.Equal(MoveVerdict.Refused, budget.Check(0, 0, 0, (int)budget.Cap + 1, TimeSpan.FromHours(1)));
        Assert.Equal(MoveVerdict.Refused, budget.Check(0, 0, int.MaxValue, int.MinValue, TimeSpan.FromHours(2)));
    }
}
