using Microsoft.Xna.Framework;
using Network;
using Tovalia.Engine;
using Tovalia.Shared;
using static Tovalia.Shared.GameDefine;

namespace Tovalia.Client;

/// <summary>
/// The shared world clock, experience and weather. The server owns them; between its updates the clock runs
/// on locally from the device's UTC clock. The time of day drives the night tint, the weather the rain.
/// </summary>
public sealed class WorldManager : Singleton<WorldManager>, IWorldEventReceiver
{
    public DarknessOverlay? lightingManager2D_;
    /// <summary>Master switch: when false the manager does nothing at all.</summary>
    public bool TimeEnable = true;
    public RainEffect? rainScript;
    private long worldTime_;
    private int worldExp_;
    public eWeather Weather;
    private DateTime oldTime = DateTime.UtcNow;

    /// <summary>The device's UTC clock; tests and the debug clock replace it.</summary>
    public Func<DateTime> UtcNow = static () => DateTime.UtcNow;

    public long WorldTime => worldTime_;
    public int WorldExp => worldExp_;
    public int WorldLevel => GetWorldLevel(worldExp_);

    public async Task SetUp()
    {
        if (!TimeEnable) return;
        if (NetworkManager.Instance is not { } net)
        {
            Log.Write("No network manager: world clock not fetched.");
            return;
        }
        var res = await net.SendPacketResAsync<WorldInfoRes>(new WorldInfo());
        if (res.result == ResultCode.Success)
        {
            Apply(res.worldTime, res.worldExp, res.weather);
            TimeKnown = true;
        }
        oldTime = UtcNow();
    }

    /// <summary>True once the server's clock has arrived; before that the time means nothing.</summary>
    public bool TimeKnown { get; private set; }

    public void SetInfo(WorldInfoEvent info)
    {
        if (!TimeEnable) return;
        // The real time of the last step stays: the next step adds what passed since on top of the server's value.
        Apply(info.worldTime, info.worldExp, info.weather);
    }

    private void Apply(long time, int exp, byte weather)
    {
        // Negative values would give a negative world level and day fraction: they count as the world's start.
        worldTime_ = Math.Max(0, time);
        worldExp_ = Math.Max(0, exp);
        Weather = (eWeather)weather;
        SetWeather();
    }

    /// <summary>Rain at half intensity, none in fair weather; an unknown weather leaves the rain as it is.</summary>
    public void SetWeather()
    {
        if (rainScript is null) return;
        switch (Weather)
        {
            case eWeather.Rain: rainScript.Intensity = 0.5f; break;
            case eWeather.Normal: rainScript.Intensity = 0f; break;
        }
    }

    protected override void Update() => Step();

    /// <summary>The clock step: add the real milliseconds since the last step, then tint for the time of day.</summary>
    public void Step()
    {
        if (!TimeEnable) return;
        var now = UtcNow();
        long passed = unchecked((int)(long)(now - oldTime).TotalMilliseconds);
        // Saturates: a server's time near the maximum would otherwise wrap to a negative one.
        worldTime_ = passed > 0 && worldTime_ > long.MaxValue - passed ? long.MaxValue : Math.Max(0, worldTime_ + passed);
        oldTime = now;
        if (lightingManager2D_ is null) return;
        ApplyTint(lightingManager2D_, DayFraction(DebugTimeOverride ?? worldTime_));
    }

    /// <summary>Fraction of the world day, 0 at midnight.</summary>
    public static float DayFraction(long worldTime) => (float)(worldTime % DAY_MAX) / (float)DAY_MAX;

    /// <summary>Full night tint from 21:00 to 3:00, none from 9:00 to 15:00, fading in between.</summary>
    public static void ApplyTint(DarknessOverlay light, float f)
    {
        var p = f <= 0.5f ? f : 1f - f;
        var v = 1.5f - 4f * p;
        light.ShadowDarkness = v;
        var t = Math.Clamp(v, 0f, 1f);
        var c = light.DarknessColor;
        light.DarknessColor = new Vector4(c.X, MathHelper.Lerp(0f, 0.32f, t), MathHelper.Lerp(0f, 0.52f, t), c.W);
    }

    /// <summary>Year, day, hour and minute of a world time, as the status bar reads it.</summary>
    public static (long year, long day, long hour, long minute) Calendar(long t)
        => (t / YEAR_MAX, t % YEAR_MAX / DAY_MAX, t % DAY_MAX / HOUR_MAX, t % HOUR_MAX / MIN_MAX);

    /// <summary>Sets the clock; the server's next update replaces it.</summary>
    public void DebugSetTime(long worldTime)
    {
        worldTime_ = worldTime;
        oldTime = UtcNow();
    }

    /// <summary>A world time the tint shows instead of the clock (a view at a chosen hour); the clock itself runs on.</summary>
    public long? DebugTimeOverride;
}
