/*
 * Declares the client's options as rows that pair a name and help line with a getter, a setter
 * and, for many text options, a check. The parser calls Find for a name and then Apply on the row,
 * which runs the check on the raw text and calls the setter only if the check returns null.
 * Setters return a changed copy of ClientOptions, so nothing here holds parsed state. The checks
 * in ClientOptionChecks return the end of an error sentence, which ClientOption puts after
 * "--name".
 */
using Tovalia.Shared.Localize;

namespace Tovalia.Client;

/// <summary>
/// Every client option in the order <c>--help</c> lists them. Add a setting here and in <see cref="ClientOptions"/>;
/// the command line, the settings file and the help all follow.
/// </summary>
public static class ClientOptionTable
{
    /// <summary>The developer start's option; the scene it installs lives with the scenes.</summary>
    public const string DevCharacterSetting = "dev-character";

    /// <summary>
    /// Built once when the type is first used; the lambdas run later, on each Show or Apply. Names
    /// must differ by more than case, because Find returns the first match. A check sees the text
    /// before the setter trims it, so a check has to trim for itself where surrounding spaces
    /// should not count. Getters may show a derived value instead of the stored one, as "data" does
    /// with the platform's folder when DataDirectory is null.
    /// </summary>
    public static IReadOnlyList<ClientOption> All { get; } =
    [
        ClientOption.Text("data", "DIR", "user data folder (log, settings, local server database)",
            o => o.DataDirectory ?? Tovalia.Engine.Application.PersistentDataPath, (o, v) => o with { DataDirectory = Path.GetFullPath(v) }, ClientOptionChecks.Folder),
        ClientOption.Text("lang", "LANG", "ja, en, zh-Hans or zh-Hant",
            o => o.Language, (o, v) => o with { Language = v.Trim() }, ClientOptionChecks.Language, "the system's language"),
        ClientOption.Text("backend", "URL", "use another back-end (http or https) instead of starting the embedded server",
            o => o.BackendUrl, (o, v) => o with { BackendUrl = v.Trim() }, ClientOptionChecks.OptionalWebAddress, "the embedded server"),
        ClientOption.Text("server", "HOST", "the game server's host when another back-end is used; tls://HOST speaks TLS on the game port",
            o => o.ServerHost, (o, v) => o with { ServerHost = v.Trim() }, ClientOptionChecks.ServerHost,
            "the back-end's host, with TLS when the back-end is https"),
        ClientOption.Text("server-cert", "FILE", "accept only the server certificate in FILE (PEM or DER, matched by its public key) on the game port and the back-end",
            o => o.ServerCertFile, (o, v) => o with { ServerCertFile = v.Trim().Length == 0 ? "" : Path.GetFullPath(v.Trim()) },
            ClientOptionChecks.OptionalExistingFile, "certificates the system trusts"),
        ClientOption.Text("RELEASE_IP6", "HOST", "the game server's IPv6 address, tried first",
            o => ClientSettings.ReleaseIp6Of(o), (o, v) => o with { ReleaseIp6 = v.Trim() }, ClientOptionChecks.NotEmpty),
        ClientOption.Text("RELEASE_IP4", "HOST", "the game server's IPv4 address, tried when IPv6 fails",
            o => ClientSettings.ReleaseIp4Of(o), (o, v) => o with { ReleaseIp4 = v.Trim() }, ClientOptionChecks.NotEmpty),
        ClientOption.Int("CONNECT_TIMEOUT_MS", "how long each connect attempt may take, in milliseconds", 100, 600_000,
            o => o.ConnectTimeoutMs, (o, v) => o with { ConnectTimeoutMs = v }),
        ClientOption.Int("REQUEST_TIMEOUT_MS", "how long a request may wait for its answer before the link counts as lost, in milliseconds", 100, 600_000,
            o => o.RequestTimeoutMs, (o, v) => o with { RequestTimeoutMs = v }),
        ClientOption.Switch("verbose", "echo every log line to the console (the log file always has them; on for --smoke)",
            o => o.Verbose, (o, v) => o with { Verbose = v }),
        ClientOption.Text("smoke", "FILE", "run a script of steps (see ScriptRunner) and exit; screenshots go to --out",
            o => o.SmokeScript, (o, v) => o with { SmokeScript = Path.GetFullPath(v) }, ClientOptionChecks.ExistingFile),
        ClientOption.Text("out", "DIR", "where the smoke run writes its screenshots",
            o => o.SmokeOutput, (o, v) => o with { SmokeOutput = v }, ClientOptionChecks.Folder),
        ClientOption.Switch("dump-texts", "beside each screenshot, list the texts drawn in it (NAME.texts.txt)",
            o => o.DumpTexts, (o, v) => o with { DumpTexts = v }),
        ClientOption.Text("size", "WxH", "window size in pixels",
            o => o.WindowSize, (o, v) => o with { WindowSize = v.Trim() },
            v => WindowGeometry.ParseSize(v) is null ? $"needs WIDTHxHEIGHT, each {WindowGeometry.MinSide} to {WindowGeometry.MaxSide}" : null,
            "as the window was last left, else 540x960"),
        ClientOption.Switch("fullscreen", "start fullscreen (F11 or Alt+Enter toggles)",
            o => o.FullScreen, (o, v) => o with { FullScreen = v }),
        ClientOption.Switch("windowed", "start in a window even if fullscreen was kept",
            o => o.Windowed, (o, v) => o with { Windowed = v }),
        ClientOption.Switch("gallery", "open the UI gallery (a developer scene) instead of the game",
            o => o.Gallery, (o, v) => o with { Gallery = v }),
        ClientOption.Text("scene", "NAME", "developer start: go straight to a scene (e.g. create) after the set-up scene",
            o => o.StartScene, (o, v) => o with { StartScene = v.Trim() }),
        ClientOption.Text(DevCharacterSetting, "NAME", "developer start: an account without a character gets one named NAME",
            o => o.DevCharacter, (o, v) => o with { DevCharacter = v }),
        ClientOption.Text("privacy-url", "URL", "the privacy-policy page the title links to",
            o => o.PrivacyUrl, (o, v) => o with { PrivacyUrl = v.Trim() }, ClientOptionChecks.WebAddress),
        ClientOption.Text("support-mail", "ADDRESS", "where the title's contact mail goes",
            o => o.SupportMail, (o, v) => o with { SupportMail = v.Trim() }, ClientOptionChecks.MailAddress),
        ClientOption.Text("translate-url", "URL", "the web translation service",
            o => o.TranslateUrl, (o, v) => o with { TranslateUrl = v.Trim() }, whenEmpty: "none, translation off"),
        ClientOption.Text("ad-media-id", "ID", "the first advertising network's media identifier",
            o => o.AdMediaId, (o, v) => o with { AdMediaId = v.Trim() }, whenEmpty: "none, that network off"),
        ClientOption.Text("ad-zone-id", "ID", "the first advertising network's zone identifier",
            o => o.AdZoneId, (o, v) => o with { AdZoneId = v.Trim() }),
        ClientOption.Text("store-pass", "TEXT", "pass phrase of the encrypted local store (the same on every installation)",
            o => Masked(o.LocalStorePass), (o, v) => o with { LocalStorePass = v }, ClientOptionChecks.NotEmpty),
        ClientOption.Text("store-salt", "TEXT", "salt of the encrypted local store",
            o => Masked(o.LocalStoreSalt), (o, v) => o with { LocalStoreSalt = v }, ClientOptionChecks.NotEmpty),
        ClientOption.Switch("help", "this text", o => o.Help, (o, v) => o with { Help = v }),
    ];

    /// <summary>The row named <paramref name="name"/> (any case), or null.</summary>
    public static ClientOption? Find(string name)
    {
        // A match ignores case, so "--release_ip6" finds RELEASE_IP6. The caller turns null into
        // its own message.
        foreach (var o in All)
            if (string.Equals(o.Name, name, StringComparison.OrdinalIgnoreCase)) return o;
        return null;
    }

    // The help shows that a store secret is set, never the secret itself.
    private static string Masked(string secret) => secret.Length == 0 ? "" : $"({secret.Length} characters)";
}

/// <summary>Why a value is refused (null when it is fine); each reads after the option's name.</summary>
internal static class ClientOptionChecks
{
    /// <summary>
    /// Text of spaces alone counts as empty. The value itself is not changed here: the store
    /// options keep their spaces, while the address options trim in their setters.
    /// </summary>
    public static string? NotEmpty(string v) => v.Trim().Length == 0 ? "needs a value" : null;

    /// <summary>
    /// A folder that does not exist yet is accepted; only empty text, an unusable path or the path
    /// of an existing file is refused. Relative paths are resolved against the current directory.
    /// </summary>
    public static string? Folder(string v)
    {
        if (v.Trim().Length == 0) return "needs a folder";
        // Path.GetFullPath throws on text that cannot be a path, such as one with a null
        // character. Catching it here turns that into an ordinary option error, and it means the
        // setters of "data" and "smoke", which call GetFullPath on the same text, run only after
        // it has succeeded once.
        try
        {
            return File.Exists(Path.GetFullPath(v)) ? "names a file, not a folder" : null;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return "is not a usable path";
        }
    }

    /// <summary>
    /// A folder's path is refused too, since File.Exists is true only for files. Empty text makes
    /// GetFullPath throw an ArgumentException and so is reported as not a usable path.
    /// </summary>
    public static string? ExistingFile(string v)
    {
        try
        {
            return File.Exists(Path.GetFullPath(v)) ? null : "names no file";
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return "is not a usable path";
        }
    }

    /// <summary>
    /// Empty text is allowed and clears the option. The path is trimmed before the test because the
    /// setter stores the trimmed path; both must look at the same file.
    /// </summary>
    public static string? OptionalExistingFile(string v) => v.Trim().Length == 0 ? null : ExistingFile(v.Trim());

    public static string? ServerHost(string v)
    {
        var host = ClientSettings.ServerHostName(v.Trim());
        return v.Trim().Length > 0 && (host.Length == 0 || host.Contains("://", StringComparison.Ordinal) || host.Contains('/'))
            ? "needs a host name or address, or tls:// and one"
            : null;
    }

    /// <summary>
    /// Empty text passes and means the system's language. LanguageChoice decides both what is
    /// accepted and what the message lists, so a new language needs no change here.
    /// </summary>
    public static string? Language(string v) =>
        v.Trim().Length == 0 || LanguageChoice.ParseOverride(v) is not null
            ? null
            : "needs one of " + string.Join(", ", LanguageChoice.OverrideValues);

    public static string? WebAddress(string v) =>
        Uri.TryCreate(v.Trim(), UriKind.Absolute, out var u) && u.Scheme is "http" or "https" && u.Host.Length > 0
            ? null
            : "needs an http or https address";

    /// <summary>
    /// For options where empty has a meaning of its own, such as "backend", where it selects the
    /// embedded server.
    /// </summary>
    public static string? OptionalWebAddress(string v) => v.Trim().Length == 0 ? null : WebAddress(v);

    /// <summary>
    /// A shape test, not a full address parser. There must be text on both sides of the first '@':
    /// for "a@b" the index 1 is above 0 and below 2, while "a@" fails because its last index is
    /// also 1. Spaces and the characters ? &amp; / : are refused because they have their own
    /// meaning in a mail link.
    /// </summary>
    public static string? MailAddress(string v)
    {
        var t = v.Trim();
        var at = t.IndexOf('@');
        return at > 0 && at < t.Length - 1 && t.IndexOfAny([' ', '?', '&', '/', ':']) < 0 ? null : "needs a mail address";
    }
}
