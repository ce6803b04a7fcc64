using System.Globalization;
using Tovalia.Engine;
using Tovalia.Shared.Localize;

namespace Tovalia.Client;

/// <summary>The window, interface and language preferences.</summary>
public static partial class UserSettings
{
    /// <summary>The interface scale steps the settings window offers.</summary>
    public static readonly float[] UiScales = [0.8f, 0.9f, 1f, 1.1f, 1.25f, 1.5f];

    /// <summary>Start fullscreen (F11 and Alt+Enter toggle it and the choice is kept).</summary>
    public static bool FullScreen
    {
        get => GetBool("fullscreen", false);
        set => SetBool("fullscreen", value);
    }

    /// <summary>The phone's letterboxed view instead of filling the window.</summary>
    public static bool Letterbox
    {
        get => GetBool("letterbox", false);
        set => SetBool("letterbox", value);
    }

    /// <summary>Interface scale factor, one of <see cref="UiScales"/> (anything else stored reads as 1).</summary>
    public static float UiScale
    {
        get => float.TryParse(GetString("ui-scale", ""), NumberStyles.Float, CultureInfo.InvariantCulture, out var v)
               && UiScales.Contains(v) ? v : 1f;
        set => Set("ui-scale", (UiScales.Contains(value) ? value : 1f).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Interface language ("ja", "en", "zh-Hans", "zh-Hant"), or empty for the system's.</summary>
    public static string Language
    {
        get => GetString("language", "") is var l && LanguageChoice.ParseOverride(l) is not null ? l : "";
        set => Set("language", LanguageChoice.ParseOverride(value) is not null ? value : "");
    }

    /// <summary>The last windowed placement, or null when none was kept or what was kept is not sensible.</summary>
    public static WindowGeometry? Window
    {
        get => WindowGeometry.Parse(GetString("window", ""));
        set => Set("window", value?.ToString() ?? "");
    }
}

/// <summary>A window's place and size in desktop pixels, stored as "x,y,width,height".</summary>
public readonly record struct WindowGeometry(int X, int Y, int Width, int Height)
{
    public const int MinSide = 320;
    public const int MaxSide = 16384;

    public override string ToString() => string.Join(',', new[] { X, Y, Width, Height }.Select(v => v.ToString(CultureInfo.InvariantCulture)));

    public static WindowGeometry? Parse(string text)
    {
        var parts = text.Split(',');
        if (parts.Length != 4) return null;
        var v = new int[4];
        for (var i = 0; i < 4; i++)
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v[i])) return null;
        if (v[2] < MinSide || v[3] < MinSide || v[2] > MaxSide || v[3] > MaxSide) return null;
        if (Math.Abs(v[0]) > MaxSide || Math.Abs(v[1]) > MaxSide) return null;
        return new WindowGeometry(v[0], v[1], v[2], v[3]);
    }

    /// <summary>"WxH" from the command line (e.g. "1280x720"), or null.</summary>
    public static (int w, int h)? ParseSize(string text)
    {
        var p = text.ToLowerInvariant().Split('x');
        return p.Length == 2 && int.TryParse(p[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(p[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= MinSide and <= MaxSide && h is >= MinSide and <= MaxSide ? (w, h) : null;
    }
}
