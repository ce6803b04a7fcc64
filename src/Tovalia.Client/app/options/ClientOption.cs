using System.Globalization;

namespace Tovalia.Client;

/// <summary>
/// One row of the option table: its name (as on the command line without "--" and as a member of the settings
/// file), what it takes, its help line, and how its text becomes a typed value of <see cref="ClientOptions"/>.
/// </summary>
public sealed class ClientOption
{
    private readonly Func<ClientOptions, string> show_;
    private readonly Func<ClientOptions, string, (ClientOptions? Options, string? Error)> apply_;

    private ClientOption(string name, string? valueName, string help, Func<ClientOptions, string> show,
        Func<ClientOptions, string, (ClientOptions?, string?)> apply, string? whenEmpty = null)
    {
        WhenEmpty = whenEmpty;
        Name = name;
        ValueName = valueName;
        Help = help;
        show_ = show;
        apply_ = apply;
    }

    public string Name { get; }
    /// <summary>What the value is called in the help ("URL", "DIR"); null for a switch that takes none.</summary>
    public string? ValueName { get; }
    public string Help { get; }
    public bool IsSwitch => ValueName is null;
    /// <summary>What an empty value means, for the help ("the system's language"); null = none.</summary>
    public string? WhenEmpty { get; }

    /// <summary>The value in <paramref name="options"/> as text ("" when empty).</summary>
    public string Show(ClientOptions options) => show_(options);

    /// <summary>The options with this one set from <paramref name="text"/>, or an error that names what is wrong.</summary>
    public (ClientOptions? Options, string? Error) Apply(ClientOptions options, string text) => apply_(options, text);

    public static ClientOption Switch(string name, string help, Func<ClientOptions, bool> get, Func<ClientOptions, bool, ClientOptions> set) =>
        new(name, null, help, o => get(o) ? "on" : "off", (o, text) => text.Trim().ToLowerInvariant() switch
        {
            "" or "true" or "on" or "1" => (set(o, true), null),
            "false" or "off" or "0" => (set(o, false), null),
            _ => (null, $"--{name} is a switch: true or false, not \"{text}\""),
        });

    /// <summary>A text option; <paramref name="check"/> returns why a value is refused, or null.</summary>
    public static ClientOption Text(string name, string valueName, string help, Func<ClientOptions, string?> get,
        Func<ClientOptions, string, ClientOptions> set, Func<string, string?>? check = null, string? whenEmpty = null) =>
        new(name, valueName, help, o => get(o) ?? "", (o, text) =>
            check?.Invoke(text) is { } why ? (null, $"--{name} {why}: \"{text}\"") : (set(o, text), null), whenEmpty);

    public static ClientOption Int(string name, string help, int min, int max, Func<ClientOptions, int> get,
        Func<ClientOptions, int, ClientOptions> set) =>
        new(name, "N", help, o => get(o).ToString(CultureInfo.InvariantCulture), (o, text) =>
            int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max
                ? (set(o, v), null)
                : (null, $"--{name} needs a whole number from {min} to {max}: \"{text}\""));
}
