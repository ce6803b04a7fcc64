/*
 * Checks how WorldManager turns a millisecond world time into a calendar, a night tint, rain and a
 * level. Calendar, ApplyTint and DayFraction are called as static functions; the tests of the
 * running clock start from NewWorld, which wires a world to a hand-driven UtcNow. Those tests then
 * follow one path: SetInfo brings server values in, the test moves the fake time forward, and
 * host.Step lets the world catch up before its state is read.
 */
using Microsoft.Xna.Framework;
using Network;
using Tovalia.Engine;
using Tovalia.Shared;

namespace Tovalia.Client.Tests.Field;

public sealed class WorldManagerTests
{
    /// <summary>
    /// A day lasts 3,600,000 ms, so an hour is 150,000 ms and a minute 2,500 ms. 3,749,999 leaves
    /// 149,999 ms after one full day: hour 0, minute 59, with the remainder cut off. 1,317,600,000
    /// ms is 366 days, which reads as year 1, day 1 because a year has 365 days. Years and days
    /// count from zero.
    /// </summary>
    [Theory]
    [InlineData(3_749_999L, 0, 1, 0, 59)]
    [InlineData(1_317_600_000L, 1, 1, 0, 0)]
    [InlineData(0L, 0, 0, 0, 0)]
    [InlineData(3_599_999L, 0, 0, 23, 59)]
    public void World_time_reads_as_a_calendar(long t, long year, long day, long hour, long minute)
        => Assert.Equal((year, day, hour, minute), WorldManager.Calendar(t));

    /// <summary>
    /// The rows fit darkness = 4 * |f - 0.5| - 0.5, so 0.875 gives 4 * 0.375 - 0.5 = 1. Green and
    /// blue are 0.32 and 0.52 times that darkness held within 0 to 1.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 1.0f, 0.32f, 0.52f)]    // 3:00, full night tint
    [InlineData(0.875f, 1.0f, 0.32f, 0.52f)]    // 21:00
    [InlineData(0.0f, 1.5f, 0.32f, 0.52f)]      // midnight: darkness beyond 1 is kept, the tint is capped
    [InlineData(0.25f, 0.5f, 0.16f, 0.26f)]     // 6:00, half way
    [InlineData(0.5f, -0.5f, 0f, 0f)]           // noon, no tint
    [InlineData(0.375f, 0.0f, 0f, 0f)]          // 9:00
    public void The_night_tint_follows_the_time_of_day(float f, float darkness, float green, float blue)
    {
        _ = new HeadlessHost();
        var light = new SceneObject("Light").AddComponent<DarknessOverlay>();
        // Green and blue start at 0.9 so that a result scaled from the old colour, instead of set
        // afresh, would show.
        light.DarknessColor = new Vector4(0.2f, 0.9f, 0.9f, 0.7f);
        WorldManager.ApplyTint(light, f);
        Assert.Equal(darkness, light.ShadowDarkness, 4);
        Assert.Equal(green, light.DarknessColor.Y, 4);
        Assert.Equal(blue, light.DarknessColor.Z, 4);
        Assert.Equal((0.2f, 0.7f), (light.DarknessColor.X, light.DarknessColor.W));   // red and alpha untouched
    }

    private static WorldManager NewWorld(out HeadlessHost host, out DateTime[] now)
    {
        host = new HeadlessHost();
        var obj = new SceneObject("World");
        var world = obj.AddComponent<WorldManager>();
        world.lightingManager2D_ = obj.AddComponent<DarknessOverlay>();
        world.rainScript = obj.AddComponent<RainEffect>();
        // The time sits in a one-element array because a lambda cannot capture an out parameter;
        // the caller and UtcNow share the array, so writing now[0] moves the world's clock.
        var clock = new[] { new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc) };
        now = clock;
        world.UtcNow = () => clock[0];
        world.DebugSetTime(0);
        return world;
    }

    [Theory]
    [InlineData((byte)1, 0f, 0.5f)]
    [InlineData((byte)0, 0.5f, 0f)]
    [InlineData((byte)7, 0.5f, 0.5f)]   // an unknown weather leaves the rain as it was
    [InlineData((byte)7, 0f, 0f)]
    public void Weather_sets_the_rain(byte weather, float before, float after)
    {
        var world = NewWorld(out _, out _);
        world.rainScript!.Intensity = before;
        world.SetInfo(new WorldInfoEvent { weather = weather, worldTime = 10, worldExp = 1999 });
        Assert.Equal(after, world.rainScript.Intensity);
        // No Step is needed: SetInfo applies the values at once. The level is worldExp / 1000 + 1,
        // so 1999 gives 1 + 1 = 2.
        Assert.Equal((10L, 2), (world.WorldTime, world.WorldLevel));
    }

    [Theory]
    [InlineData(-5L, -1, 0L, 1)]                        // negative values count as the world's start
    [InlineData(long.MaxValue, int.MaxValue, long.MaxValue, int.MaxValue / 1000 + 1)]   // the step saturates, never wraps
    public void Server_values_out_of_range_give_a_sane_clock_and_level(long time, int exp, long shownTime, int level)
    {
        var world = NewWorld(out var host, out var now);
        world.SetInfo(new WorldInfoEvent { worldTime = time, worldExp = exp });
        now[0] = now[0].AddMilliseconds(1000);
        host.Step();
        // A start of 0 has advanced by the 1000 ms step, while long.MaxValue has no room left and
        // stays put.
        Assert.Equal((shownTime == 0 ? 1000 : shownTime, level), (world.WorldTime, world.WorldLevel));
        Assert.InRange(WorldManager.DayFraction(world.WorldTime), 0f, 1f);
    }

    [Fact]
    public void The_clock_runs_on_from_the_real_time_elapsed_and_keeps_it_across_a_server_update()
    {
        var world = NewWorld(out var host, out var now);
        now[0] = now[0].AddMilliseconds(1500.7);
        host.Step();
        // Only whole milliseconds are shown: 1500.7 reads as 1500.
        Assert.Equal(1500, world.WorldTime);

        world.SetInfo(new WorldInfoEvent { worldTime = 1_800_000 });   // noon
        now[0] = now[0].AddMilliseconds(250);
        host.Step();
        // The server's time becomes the new base; the 1500 ms counted before it are not added
        // again.
        Assert.Equal(1_800_250, world.WorldTime);
        Assert.True(world.lightingManager2D_!.ShadowDarkness < 0);
    }

    [Fact]
    public void A_disabled_clock_ignores_the_server_and_does_not_run()
    {
        var world = NewWorld(out var host, out var now);
        world.TimeEnable = false;
        world.SetInfo(new WorldInfoEvent { worldTime = 999, weather = 1 });
        now[0] = now[0].AddSeconds(10);
        host.Step();
        // The whole event is dropped, weather included, not just its time.
        Assert.Equal(0, world.WorldTime);
        Assert.Equal(0f, world.rainScript!.Intensity);
        Assert.Equal(GameDefine.eWeather.Normal, world.Weather);
    }
}
