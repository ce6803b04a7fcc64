using Microsoft.Xna.Framework.Input;
using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>The game's rebindable key commands.</summary>
public enum eKeyAction
{
    Bag,
    Status,
    Skills,
    Craft,
    Chat,
    Map,
    Attack,
}

/// <summary>The outcome of <see cref="KeyBindings.Set"/>.</summary>
public enum eBindResult
{
    Bound,
    /// <summary>The key was another command's; that command now has this one's old key.</summary>
    Swapped,
    /// <summary>The key is kept for walking, fullscreen or closing windows.</summary>
    Reserved,
}

/// <summary>
/// Which key fires each command, kept in the player's settings ("key.bag" = "I"). A stored value that names no key,
/// or a reserved one, reads as the default, so a damaged settings file never leaves a command without a key.
/// </summary>
public static class KeyBindings
{
    public static readonly eKeyAction[] All = Enum.GetValues<eKeyAction>();

    /// <summary>Walking (WASD, arrows), closing windows (Escape) and the fullscreen chord stay fixed.</summary>
    public static readonly Keys[] Reserved =
    [
        Keys.W, Keys.A, Keys.S, Keys.D, Keys.Up, Keys.Down, Keys.Left, Keys.Right,
        Keys.Escape, Keys.F11, Keys.LeftAlt, Keys.RightAlt, Keys.None,
    ];

    public static Keys Default(eKeyAction action) => action switch
    {
        eKeyAction.Bag => Keys.I,
        eKeyAction.Status => Keys.P,
        eKeyAction.Skills => Keys.K,
        eKeyAction.Craft => Keys.C,
        eKeyAction.Chat => Keys.Enter,
        eKeyAction.Map => Keys.M,
        eKeyAction.Attack => Keys.Z,
        _ => Keys.None,
    };

    /// <summary>The fixed text naming a command in the settings window.</summary>
    public static string Caption(eKeyAction action) => action switch
    {
        eKeyAction.Bag => "アイテム",
        eKeyAction.Status => "ステータス",
        eKeyAction.Skills => "スキル",
        eKeyAction.Craft => "クラフト",
        eKeyAction.Chat => "チャット",
        eKeyAction.Map => "マップ",
        eKeyAction.Attack => "攻撃",
        _ => "",
    };

    // Made once: the game screen reads its bindings every frame.
    private static readonly Dictionary<eKeyAction, string> settingKeys_ = All.ToDictionary(a => a, a => "key." + a.ToString().ToLowerInvariant());

    private static string SettingKey(eKeyAction action)
        => settingKeys_.TryGetValue(action, out var key) ? key : "key." + action.ToString().ToLowerInvariant();

    public static Keys Get(eKeyAction action)
        => Enum.TryParse<Keys>(UserSettings.GetString(SettingKey(action), ""), out var k) && Enum.IsDefined(k) && !Reserved.Contains(k)
            ? k : Default(action);

    public static eBindResult Set(eKeyAction action, Keys key)
    {
        if (Reserved.Contains(key) || !Enum.IsDefined(key)) return eBindResult.Reserved;
        var old = Get(action);
        if (old == key) return eBindResult.Bound;
        var other = All.Where(a => a != action && Get(a) == key).Cast<eKeyAction?>().FirstOrDefault();
        UserSettings.Set(SettingKey(action), key.ToString());
        if (other is { } o)
        {
            UserSettings.Set(SettingKey(o), old.ToString());
            return eBindResult.Swapped;
        }
        return eBindResult.Bound;
    }

    /// <summary>Every command back to its default key.</summary>
    public static void Reset()
    {
        foreach (var a in All) UserSettings.Set(SettingKey(a), "");
    }

    /// <summary>The command's key went down this frame (never while a text field has the keyboard).</summary>
    public static bool Pressed(eKeyAction action) => Input.GetKeyDown(Get(action));

    /// <summary>How a key is written on its button: "I", "Enter", "F2", "1".</summary>
    public static string KeyName(Keys key) => key switch
    {
        >= Keys.D0 and <= Keys.D9 => ((char)('0' + (key - Keys.D0))).ToString(),
        >= Keys.NumPad0 and <= Keys.NumPad9 => "Num " + (char)('0' + (key - Keys.NumPad0)),
        Keys.OemComma => ",",
        Keys.OemPeriod => ".",
        Keys.OemMinus => "-",
        Keys.OemPlus => "=",
        Keys.OemQuestion => "/",
        Keys.OemSemicolon => ";",
        Keys.OemQuotes => "'",
        Keys.OemOpenBrackets => "[",
        Keys.OemCloseBrackets => "]",
        Keys.OemPipe or Keys.OemBackslash => "\\",
        Keys.OemTilde => "`",
        _ => key.ToString(),
    };
}
