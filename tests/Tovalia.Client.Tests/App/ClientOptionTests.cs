/*
 * Checks how ClientSettings.Load turns a settings file and command-line arguments into the current
 * options, and how Program.Main reports the outcome. Load returns null on success or an error text
 * on refusal, and publishes new options only on success. The refusal rows, the typed values, the
 * file and the help text all exercise one option table. The current options are static, so the
 * class runs in the process-state collection and clears them after each test.
 */
using Tovalia.Client.Tests.Account;

namespace Tovalia.Client.Tests.App;

/// <summary>The one option parser: what the command line and the settings file accept, refuse and list.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ClientOptionTests : IDisposable
{
    private readonly TempDataFolder folder_ = new();

    public void Dispose()
    {
        ClientSettings.Clear();
        folder_.Dispose();
    }

    /// <summary>
    /// Each row pairs arguments with a fragment the error must contain. An option that follows
    /// another is not swallowed as its value, so --backend --gallery reports a missing value. The
    /// timeout range starts at 100, which is why 0 is refused.
    /// </summary>
    public static TheoryData<string[], string> Refused => new()
    {
        { ["--no-such-thing"], "unknown option --no-such-thing" },
        { ["--backend", "notaurl"], "--backend needs an http or https address" },
        { ["--backend", "ftp://host/"], "--backend needs an http or https address" },
        { ["--backend"], "--backend needs a value (URL)" },
        { ["--backend", "--gallery"], "--backend needs a value (URL)" },
        { ["--CONNECT_TIMEOUT_MS", "soon"], "--CONNECT_TIMEOUT_MS needs a whole number from 100 to 600000" },
        { ["--CONNECT_TIMEOUT_MS=0"], "--CONNECT_TIMEOUT_MS needs a whole number" },
        { ["--lang", "fr"], "--lang needs one of ja, en, zh-Hans, zh-Hant" },
        { ["--gallery=maybe"], "--gallery is a switch" },
        { ["--smoke", "/no/such/script.txt"], "--smoke names no file" },
        { ["--support-mail", "nobody"], "--support-mail needs a mail address" },
        { ["stray"], "unexpected argument \"stray\"" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_refused_option_gives_one_line_that_names_it_and_changes_nothing(string[] args, string expected)
    {
        ClientSettings.Set("lang", "en");
        // Kept to compare by reference: a refused load must leave the very same options object in
        // place, not an equal copy or a half-filled one.
        var before = ClientSettings.Current;
        var error = ClientSettings.Load(null, args);
        Assert.NotNull(error);
        Assert.Contains(expected, error);
        Assert.DoesNotContain('\n', error);
        Assert.Same(before, ClientSettings.Current);
    }

    [Fact]
    public void Data_naming_a_file_is_refused()
    {
        var file = Path.Combine(folder_.Path, "a-file");
        File.WriteAllText(file, "x");
        // The path exists but is a plain file, which cannot serve as the data folder.
        Assert.Contains("--data names a file, not a folder", ClientSettings.Load(null, ["--data", file]));
    }

    [Fact]
    public void Both_forms_switches_and_the_old_names_give_typed_values()
    {
        var dir = Path.Combine(folder_.Path, "data");
        // Mixes the two spellings, a separate value and one after an equals sign. The timeout name
        // is in lower case here and in upper case in the refusal rows, so names match regardless
        // of case.
        Assert.Null(ClientSettings.Load(null,
            ["--data", dir, "--lang=zh-Hant", "--backend", "http://10.0.0.2:7080/", "--RELEASE_IP4", "10.0.0.9",
             "--connect_timeout_ms", "2500", "--gallery", "--verbose", "--dev-character", "試す人", "--scene=create"]));
        var o = ClientSettings.Current;
        Assert.Equal(Path.GetFullPath(dir), o.DataDirectory);
        Assert.Equal("zh-Hant", o.Language);
        Assert.Equal(2500, o.ConnectTimeoutMs);
        Assert.True(o.Gallery && o.Verbose);
        Assert.Equal(("試す人", "create"), (o.DevCharacter, o.StartScene));
        // Giving a backend address switches the embedded server off.
        Assert.False(ClientSettings.UseEmbeddedServer);
        // The host of the backend address, without its port, becomes ReleaseIp6, while the old
        // --RELEASE_IP4 name fills ReleaseIp4.
        Assert.Equal(("10.0.0.2", "10.0.0.9"), (ClientSettings.ReleaseIp6, ClientSettings.ReleaseIp4));
    }

    [Fact]
    public void The_settings_file_goes_through_the_same_table_and_the_command_line_wins()
    {
        var file = Path.Combine(folder_.Path, "appsettings.json");
        File.WriteAllText(file, """{ "lang": "en", "CONNECT_TIMEOUT_MS": 3000, "verbose": true, "support-mail": "help@example.org" }""");
        Assert.Null(ClientSettings.Load(file, ["--lang", "ja"]));
        // The language is in both sources and the command line's ja replaces the file's en. The
        // other three values come from the file alone.
        Assert.Equal(("ja", 3000, true, "help@example.org"),
            (ClientSettings.Current.Language, ClientSettings.ConnectTimeoutMs, ClientSettings.Current.Verbose, ClientSettings.SupportMail));

        // The same file is rewritten for each case. A bad value gets the option's usual message,
        // an unknown key and an array get messages that name the setting, and cut-off JSON is
        // reported instead of thrown.
        foreach (var (json, expected) in new[]
        {
            ("""{ "backend": "notaurl" }""", "appsettings.json: --backend needs an http or https address"),
            ("""{ "colour": "red" }""", "unknown setting \"colour\""),
            ("""{ "lang": ["en"] }""", "setting \"lang\" needs a text, number or true/false"),
            ("""{ "lang": """, "not valid JSON"),
        })
        {
            File.WriteAllText(file, json);
            Assert.Contains(expected, ClientSettings.Load(file, []));
        }
    }

    [Fact]
    public void Help_lists_every_option_with_its_default()
    {
        var help = ClientOptionParser.HelpText();
        foreach (var o in ClientOptionTable.All)
            Assert.Contains("--" + o.Name, help);
        Assert.Contains("(default: 10000)", help);
        Assert.Contains("(default: the embedded server)", help);
        Assert.Contains("(default: https://tovalia.example/privacy)", help);
        // Help prints defaults, but the default store pass must not be among them.
        Assert.DoesNotContain(ClientOptions.Default.LocalStorePass, help);
    }

    [Theory]
    [InlineData(new[] { "--backend", "notaurl" }, 2)]
    [InlineData(new[] { "--what" }, 2)]
    [InlineData(new[] { "--help" }, 0)]
    public void The_program_exits_with_code_2_on_a_refused_option_and_0_after_help(string[] args, int code)
    {
        var err = new StringWriter();
        var oldErr = Console.Error;
        // Console.Error belongs to the whole process, so the finally block puts the old writer
        // back even when the exit code is wrong.
        Console.SetError(err);
        try
        {
            Assert.Equal(code, Program.Main(args));
        }
        finally
        {
            Console.SetError(oldErr);
        }
        // Exit code 2 must come with one line on the error stream and exit code 0 with none.
        // Dropping empty entries keeps the final line break from counting as a second line.
        Assert.Equal(code == 2 ? 1 : 0, err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }
}
