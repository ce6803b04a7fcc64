/*
 * Builds one ClientOptions value from the defaults, the settings file and the command line. Parse
 * feeds an existing file through ParseSettings and hands the result to ParseArgs, so a later
 * source overwrites an earlier one option by option. Both find the option by name in
 * ClientOptionTable and let its Apply check and set the text, which yields a new record each time.
 * The first error ends the parse; Options is still filled in then, so callers must test Ok first.
 * HelpText is made from the same table.
 */
using System.Text;
using System.Text.Json;

namespace Tovalia.Client;

/// <summary>The parsed options, or the one line that says what was wrong (the program then exits with code 2).</summary>
public sealed record ClientOptionParse(ClientOptions Options, string? Error)
{
    public bool Ok => Error is null;
}

/// <summary>
/// The one parser of the client's options: the settings file's members and the command line's <c>--name value</c>,
/// <c>--name=value</c> and switches go through the same table, so both accept and refuse the same things.
/// The command line wins over the file.
/// </summary>
public static class ClientOptionParser
{
    public const int UsageExitCode = 2;

    public static ClientOptionParse Parse(string? settingsFile, IReadOnlyList<string> args)
    {
        var options = ClientOptions.Default;
        // A null or absent file is not an error: the arguments are then applied straight to the
        // defaults.
        if (settingsFile is not null && File.Exists(settingsFile))
        {
            string json;
            try
            {
                json = File.ReadAllText(settingsFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return new(options, $"{settingsFile}: cannot be read ({e.Message})");
            }
            var file = ParseSettings(json, settingsFile, options);
            // A bad file ends the parse here, before any argument is looked at.
            if (!file.Ok) return file;
            options = file.Options;
        }
        return ParseArgs(args, options);
    }

    /// <summary>A settings file: one JSON object whose members are option names with text, number or true/false values.</summary>
    public static ClientOptionParse ParseSettings(string json, string source, ClientOptions start)
    {
        var options = start;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return new(start, $"{source}: needs one JSON object of settings");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var option = ClientOptionTable.Find(p.Name);
                if (option is null) return new(start, $"{source}: unknown setting \"{p.Name}\" (--help lists them)");
                // Values become the text the command line would have carried, so Apply needs only
                // one input form. A number keeps its raw spelling: 10000 passes an Int option,
                // while 1e4 reaches it as "1e4" and is refused. Null, arrays and objects have no
                // text form.
                string? text = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString(),
                    JsonValueKind.Number => p.Value.GetRawText(),
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => null,
                };
                if (text is null) return new(start, $"{source}: setting \"{p.Name}\" needs a text, number or true/false");
                // Each member builds on the result of the one before, so when a name occurs twice
                // the last one wins.
                var (next, error) = option.Apply(options, text);
                if (next is null) return new(start, $"{source}: {error}");
                options = next;
            }
        }
        catch (JsonException e)
        {
            return new(start, $"{source}: not valid JSON ({e.Message})");
        }
        return new(options, null);
    }

    public static ClientOptionParse ParseArgs(IReadOnlyList<string> args, ClientOptions start)
    {
        var options = start;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg is "-h" or "-?") arg = "--help";
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                return new(start, $"unexpected argument \"{arg}\" (options start with --; --help lists them)");
            var name = arg[2..];
            string? value = null;
            // Only the first '=' splits, so a value may contain more of them: "--size=800x600"
            // gives "size" and "800x600", and "--lang=" gives an empty value, which is not the
            // same as a missing one.
            var eq = name.IndexOf('=');
            if (eq >= 0)
            {
                value = name[(eq + 1)..];
                name = name[..eq];
            }
            var option = ClientOptionTable.Find(name);
            if (option is null) return new(start, $"unknown option --{name} (--help lists them)");
            if (value is null && !option.IsSwitch)
            {
                // The next argument serves as the value unless it starts with "--"; a value that
                // does start so must be written as --name=value. Switches never take the next
                // argument, so turning one off needs "--verbose=off".
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    return new(start, $"--{option.Name} needs a value ({option.ValueName})");
                value = args[++i];
            }
            // Only a switch can still have a null value here, and Switch reads the empty text as
            // on.
            var (next, error) = option.Apply(options, value ?? "");
            if (next is null) return new(start, error);
            options = next;
        }
        return new(options, null);
    }

    /// <summary>What <c>--help</c> prints: every option with what it takes and its default.</summary>
    public static string HelpText()
    {
        var rows = ClientOptionTable.All.Select(o => (left: "  --" + o.Name + (o.IsSwitch ? "" : " " + o.ValueName), o)).ToList();
        // The widest left column plus two spaces sets where the help lines start.
        var width = rows.Max(r => r.left.Length) + 2;
        var sb = new StringBuilder("Tovalia\n");
        foreach (var (left, o) in rows)
        {
            var shown = o.Show(ClientOptions.Default);
            // An empty default is described by WhenEmpty, or "none" without one; switches show no
            // default.
            var def = o.IsSwitch ? "" : shown.Length == 0 ? $" (default: {o.WhenEmpty ?? "none"})" : $" (default: {shown})";
            sb.Append(left.PadRight(width)).Append(o.Help).Append(def).Append('\n');
        }
        sb.Append("Options take \"--name value\" or \"--name=value\"; each can also be a member of appsettings.json beside the executable.");
        return sb.ToString();
    }
}
