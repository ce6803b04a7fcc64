using Microsoft.Extensions.DependencyInjection;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Tovalia.Client;
using Tovalia.Server.Common;
using Tovalia.Server.Hosting;
using Tovalia.Server.World;
using World.Object;

namespace Tovalia.EndToEnd.Tests;

/// <summary>
/// The real client at its top speed in real time, frames paced at the wall clock as the desktop host paces them:
/// it walks diagonally, swims out over water, turns back and fights, for a minute, and the server refuses none of
/// its position reports.
/// </summary>
[Collection(TitleCollection.Name)]
public sealed class FullSpeedTests : ClientSession
{
    public FullSpeedTests(TitleServerFixture fixture) : base(fixture, "tovalia-fullspeed-")
    {
    }

    /// <summary>Steps whenever the client's clock is behind the wall clock (late frames catch up back to back).</summary>
    private void RunRealTime(TimeSpan duration, Func<bool>? until = null)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        double frames = 0;
        while (watch.Elapsed < duration && until?.Invoke() != true)
        {
            if (frames / 30.0 < watch.Elapsed.TotalSeconds)
            {
                host_.Step();
                frames++;
            }
            else Thread.Sleep(2);
        }
    }

    /// <summary>The eight-way direction from the start with open water nearest.</summary>
    private (int Dx, int Dy) TowardWater()
    {
        var rules = fixture_.Server.Services.GetRequiredService<GameRules>();
        var generator = rules.GeneratorFor(new ServerOptions().WorldSeed);
        var best = (Dx: 1, Dy: 0, Tiles: double.MaxValue);
        foreach (var (dx, dy) in new[] { (1, 0), (1, 1), (0, 1), (-1, 1), (-1, 0), (-1, -1), (0, -1), (1, -1) })
            for (int i = 1; i < 300; i++)
            {
                if (generator.IsLand(dx * i, dy * i)) continue;
                double tiles = i * Math.Sqrt(dx * dx + dy * dy);
                if (tiles < best.Tiles) best = (dx, dy, tiles);
                break;
            }
        return (best.Dx, best.Dy);
    }

    [Fact]
    public void Walking_swimming_and_fighting_at_full_speed_for_a_minute_no_move_is_refused()
    {
        var player = EnterGame("全速の人");
        var field = FieldManager.Instance!;
        long refusedBefore = ServerMetrics.MovesRefused;
        var (dx, dy) = TowardWater();
        var keys = new List<Keys>();
        if (dx > 0) keys.Add(Keys.D);
        if (dx < 0) keys.Add(Keys.A);
        if (dy > 0) keys.Add(Keys.W);
        if (dy < 0) keys.Add(Keys.S);

        // Out to the water and on swimming, at full speed (stamina kept up so the walk never slows).
        foreach (var k in keys) host_.Raw.KeysDown.Add(k);
        bool swam = false;
        RunRealTime(TimeSpan.FromSeconds(100), () =>
        {
            player.Stamina = 100;
            swam |= field.GetCurrentTileByWorldPos(player.Position) is null;
            return swam;
        });
        RunRealTime(TimeSpan.FromSeconds(8), () => { player.Stamina = 100; return false; });
        host_.Raw.KeysDown.Clear();
        var at = field.GetCurrentTilePosByWorldPos(player.Position);
        Assert.True(swam, $"never reached open water going ({dx}, {dy}), now at {at}:\n" + LogTail());

        // Back towards the start, then fight whatever stands nearest, chasing it at full speed.
        foreach (var k in keys) host_.Raw.KeysDown.Add(k switch { Keys.D => Keys.A, Keys.A => Keys.D, Keys.W => Keys.S, _ => Keys.W });
        RunRealTime(TimeSpan.FromSeconds(10), () => { player.Stamina = 100; return false; });
        host_.Raw.KeysDown.Clear();
        bool fought = false;
        RunRealTime(TimeSpan.FromSeconds(15), () =>
        {
            player.Stamina = 100;
            if (!player.AutoAttack) player.PlayAttack();
            fought |= player.AutoAttack;
            return false;
        });
        Assert.True(fought, "no target to fight:\n" + LogTail());
        // One more report after the last step.
        RunRealTime(TimeSpan.FromSeconds(2.5));
        Assert.Equal(refusedBefore, ServerMetrics.MovesRefused);
    }
}
