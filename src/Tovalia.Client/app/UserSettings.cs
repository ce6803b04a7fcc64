using System.Globalization;
using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>
/// The player's own preferences (volume, window, interface), kept in the persistent store under "settings."
/// keys. Launch settings (addresses, data folder) live in <see cref="ClientSettings"/> instead.
/// </summary>
public static partial class UserSettings
{
    private const string Prefix = "settings.";

    /// <summary>Music volume, 0 to 1.</summary>
    public static float MusicVolume
    {
        get => GetFloat("music-volume", 0.8f);
        set => SetFloat("music-volume", value);
    }

    /// <summary>Sound-effect volume, 0 to 1.</summary>
    public static float EffectVolume
    {
        get => GetFloat("effect-volume", 0.8f);
        set => SetFloat("effect-volume", value);
    }

    /// <summary>Silence while the window does not have the focus.</summary>
    public static bool MuteWhenUnfocused
    {
        get => GetBool("mute-unfocused", true);
        set => SetBool("mute-unfocused", value);
    }

    /// <summary>Raised after any setting here changed, so open windows and players pick it up.</summary>
    public static event Action? Changed;

    public static float GetFloat(string key, float defaultValue)
        => float.TryParse(KeyValueStore.GetString(Prefix + key, ""), NumberStyles.Float, CultureInfo.InvariantCulture, out var v)
           && float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : defaultValue;

    public static void SetFloat(string key, float value)
        => Set(key, Math.Clamp(value, 0f, 1f).ToString(CultureInfo.InvariantCulture));

    public static bool GetBool(string key, bool defaultValue)
        => KeyValueStore.GetString(Prefix + key, "") switch { "1" => true, "0" => false, _ => defaultValue };

    public static void SetBool(string key, bool value) => Set(key, value ? "1" : "0");

    public static string GetString(string key, string defaultValue) => KeyValueStore.GetString(Prefix + key, defaultValue);

    /// <summary>False when the store could not be written; the setting then keeps its old value.</summary>
    public static bool Set(string key, string value)
    {
        if (!KeyValueStore.SetString(Prefix + key, value)) return false;
        Changed?.Invoke();
        return true;
    }
}
